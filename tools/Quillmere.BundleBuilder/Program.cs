/*
 * Passes the arguments and console writers to BuilderCommand.Run and returns its result as the
 * exit code.
 */
using Quillmere.BundleBuilder;

return BuilderCommand.Run(args, Console.Out, Console.Error);
