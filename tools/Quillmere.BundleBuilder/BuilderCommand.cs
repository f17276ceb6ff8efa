/*
 * Parses the arguments, runs ContentBuilder and turns the outcome into an exit code: 0 for
 * success, 1 for a failed build and 2 for wrong usage. Output goes to the two writers passed in,
 * so a caller can capture it.
 */
namespace Quillmere.BundleBuilder;

/// <summary>The command line: <c>build &lt;content folder&gt; --out &lt;folder&gt; [--force] [--quiet] [--report FILE]</c>.</summary>
public static class BuilderCommand
{
    public const string Usage = "usage: Quillmere.BundleBuilder build <content folder> --out <folder> [--force] [--quiet] [--report FILE]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            stdout.WriteLine(Usage);
            // Asking for help succeeds, but giving no arguments counts as wrong usage although the
            // same text is printed.
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] != "build")
        {
            stderr.WriteLine($"error: unknown command '{args[0]}'");
            stderr.WriteLine(Usage);
            return 2;
        }
        string? content = null, outDir = null, reportPath = null;
        bool force = false, quiet = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // When the value is missing, the guard fails and the option drops to the default
                // case, which reports it as unexpected.
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--force": force = true; break;
                case "--report" when i + 1 < args.Length: reportPath = args[++i]; break;
                case "--quiet": quiet = true; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || content is not null)
                    {
                        stderr.WriteLine($"error: unexpected argument '{args[i]}'");
                        stderr.WriteLine(Usage);
                        return 2;
                    }
                    content = args[i];
                    break;
            }
        }
        if (content is null || outDir is null)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        try
        {
            // Quiet drops only the progress lines; warnings still go to stderr.
            var report = new ContentBuilder(new BuildOptions(content, outDir) { Force = force, Progress = quiet ? null : stdout.WriteLine, Warning = line => stderr.WriteLine("warning: " + line) }).Build();
            // The report needs a finished build, so a failed one writes none. An IOException while
            // writing it gives exit code 1 even though the build itself succeeded.
            if (reportPath is not null)
            {
                var full = Path.GetFullPath(reportPath);
                BuildReportPage.Write(full, report);
                stdout.WriteLine($"build report: {full}");
            }
            return 0;
        }
        catch (BuildException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        catch (IOException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
