/*
 * Gives UI tests a running Lua state with its bindings, and helpers that write UI packages as
 * content sources. The constructor readies Lua. A test then writes sources through
 * AddPackageSource, AddPng or AddStandardPackages and drives the UI with Run and Eval, which share
 * the one Lua state. xUnit makes a new instance for each test, so globals set by one test's chunks
 * do not reach the next. Dispose closes the Lua state before the base class cleans up.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Lua;
using Quillmere.Shell.Tests.Resources;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.UI;

/// <summary>
/// The bundle manager over content built by the real builder, a Lua state with the real binding,
/// the toolkit of the test's own host. Pictures are made here as small PNG files.
/// </summary>
public abstract class UiTestBase : ResourceTestBase
{
    protected readonly LuaState Lua;

    protected UiTestBase()
    {
        Lua = new LuaState();
        Lua.Start();
        Lua.BindAll();
    }

    /// <summary>A package "NAME" in bundle "ui/NAME" with a description and pictures (name, width, height, RGBA).</summary>
    protected void AddPackageSource(string name, string description, params (string File, int W, int H, uint Rgba)[] pictures)
    {
        // The "file" values in the description have to equal the picture names given here:
        // "btn_up.png" of package common lands in ui/common/common.images/btn_up.png.
        AddContent($"ui/{name}/{name}.uipkg.json", description);
        foreach (var (file, w, h, rgba) in pictures) AddPng($"ui/{name}/{name}.images/{file}", w, h, rgba);
    }

    protected void AddPng(string relative, int w, int h, uint rgba)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            // Highest byte first: 0x3366CCFF is stored as 33 66 CC FF, so alpha is the low byte
            // and FF there is opaque.
            px[i] = (byte)(rgba >> 24);
            px[i + 1] = (byte)(rgba >> 16);
            px[i + 2] = (byte)(rgba >> 8);
            px[i + 3] = (byte)rgba;
        }
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The stream is closed when the method returns, so a later reader finds the whole PNG.
        using var file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }

    /// <summary>A login-like package: a panel with a background, a title, an input and a button from "common".</summary>
    protected void AddStandardPackages()
    {
        AddPackageSource("common", """
            { "name": "common",
              "images": { "btn_up": { "file": "btn_up.png", "scale9": [4, 4, 8, 8] }, "btn_down": { "file": "btn_down.png", "scale9": [4, 4, 8, 8] } },
              "components": {
                "Button": { "type": "button", "size": [120, 40], "up": "btn_up", "down": "btn_down",
                  "children": [
                    { "type": "image", "name": "bg", "image": "btn_up", "size": [120, 40], "relations": ["Size"] },
                    { "type": "text", "name": "title", "size": [120, 40], "align": "center", "verticalAlign": "middle", "fontSize": 18, "relations": ["Size"] } ] } } }
            """, ("btn_up.png", 16, 16, 0x3366CCFF), ("btn_down.png", 16, 16, 0x224488FF));
        AddPackageSource("login", """
            { "name": "login",
              "images": { "panel": { "file": "panel.png", "scale9": [8, 8, 16, 16] } },
              "components": {
                "LoginPanel": { "size": [400, 240],
                  "children": [
                    { "type": "image", "name": "bg", "image": "panel", "size": [400, 240], "relations": ["Size"] },
                    { "type": "text", "name": "title", "xy": [0, 16], "size": [400, 40], "text": "登录", "align": "center", "fontSize": 28, "relations": ["Width"] },
                    { "type": "input", "name": "name", "xy": [50, 90], "size": [300, 36], "promptText": "name", "maxLength": 16 },
                    { "type": "button", "name": "start", "src": "ui://common/Button", "xy": [140, 170], "title": "Start", "relations": ["Center_Center", "Bottom_Bottom"] } ] } } }
            """, ("panel.png", 32, 32, 0x202830E0));
    }

    protected void Run(string chunk) => Lua.DoString(chunk, "test");

    /// <summary>
    /// The text is put behind "return", so it has to be an expression and not a statement; of
    /// several results the first is kept.
    /// </summary>
    protected object? Eval(string expression) => Lua.DoString("return " + expression, "test")[0];

    public override void Dispose()
    {
        Lua.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
