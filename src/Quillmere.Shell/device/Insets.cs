namespace Quillmere.Shell;

/// <summary>Distances from the four screen edges, in the display's physical pixels.</summary>
public readonly record struct Insets(int left, int top, int right, int bottom);
