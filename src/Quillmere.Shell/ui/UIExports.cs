using Quillmere.Lua;
using Quillmere.UI;
using Quillmere.UI.Text;

// The UI toolkit's classes as the scripts build screens with them.
[assembly: LuaExportType(typeof(GObject))]
[assembly: LuaExportType(typeof(GComponent))]
[assembly: LuaExportType(typeof(GRoot))]
[assembly: LuaExportType(typeof(GImage))]
[assembly: LuaExportType(typeof(GGraph))]
[assembly: LuaExportType(typeof(GTextField))]
[assembly: LuaExportType(typeof(GTextInput))]
[assembly: LuaExportType(typeof(GButton))]
[assembly: LuaExportType(typeof(GLoader))]
[assembly: LuaExportType(typeof(GProgressBar))]
[assembly: LuaExportType(typeof(GSlider))]
[assembly: LuaExportType(typeof(GList))]
[assembly: LuaExportType(typeof(EventListener))]
[assembly: LuaExportType(typeof(EventContext))]
[assembly: LuaExportType(typeof(InputEvent))]
[assembly: LuaExportType(typeof(NTexture))]
[assembly: LuaExportType(typeof(UIPackage))]
[assembly: LuaExportType(typeof(PackageItem))]
[assembly: LuaExportType(typeof(RelationType))]
[assembly: LuaExportType(typeof(AlignType))]
[assembly: LuaExportType(typeof(VertAlignType))]
[assembly: LuaExportType(typeof(AutoSizeType))]
[assembly: LuaExportType(typeof(FillType))]
