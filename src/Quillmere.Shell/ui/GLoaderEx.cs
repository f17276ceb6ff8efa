using Quillmere.UI;

namespace Quillmere.Shell;

/// <summary>The image loader control the UI toolkit creates: it takes external images from bundles.</summary>
public class GLoaderEx : GLoader { }
