namespace Quillmere.Shell;

/// <summary>The bridge to the host activity's SDK, registered fifth. Off a phone every call to the activity is skipped.</summary>
public sealed class SDKManager : Manager { }
