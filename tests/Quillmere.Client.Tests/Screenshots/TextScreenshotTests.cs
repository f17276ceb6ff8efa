namespace Quillmere.Client.Tests.Screenshots;

/// <summary>
/// One text field with Chinese, Arabic, Hebrew, emoji and mixed-direction lines in a real window,
/// over the start scene: the fallback faces, shaping and right-to-left order as drawn by the
/// window backend. QUILLMERE_KEEP_SHOTS=DIR keeps the picture (docs/images/text-scripts.png is one).
/// </summary>
[Collection(ShowcaseWindowCollection.Name)]
public sealed class TextScreenshotTests(ShowcaseWindow window)
{
    private const string MainScript = """
        require "NorvaneLua"
        function Main()
            local m = LuaHelper.GetLuaManager()
            if m ~= nil then m:SetActiveSplash(false) end
            local t = GTextField.New()
            t.text = "中文：服务器连接成功，欢迎回来\nالعربية: مرحبا بالعالم\nעברית: שלום עולם\nEmoji: 😀 👍🏽 ❤️ 🎮\nMixed: score ١٢٣ and שלום 42 (ok)"
            t.fontSize = 44
            t.stroke = 2
            t.lineSpacing = 14
            t:SetSize(1100, 600)
            t.x, t.y = 90, 50
            GRoot.inst:AddChild(t)
        end
        function OnLevelWasLoaded(level) end
        """;

    [Fact]
    public void A_field_with_chinese_arabic_hebrew_and_emoji_draws_every_line_and_the_emoji_in_colour()
    {
        var shot = window.ShootGame("text-scripts", MainScript, frames: 20);
        if (Environment.GetEnvironmentVariable("QUILLMERE_KEEP_SHOTS") is { Length: > 0 } keep) shot.Save(Path.Combine(keep, "text-scripts.png"));
        // Every one of the five lines has white text in it.
        for (int line = 0; line < 5; line++)
        {
            int top = 50 + line * (int)(44 * 1.2 + 14), white = 0;
            for (int y = top; y < top + 50; y++)
                for (int x = 90; x < 1000; x++)
                {
                    var (r, g, b) = shot[x, y];
                    if (r > 230 && g > 230 && b > 230) white++;
                }
            Assert.True(white > 300, $"line {line + 1} has {white} white pixels: nothing drawn?");
        }
        // The smiling face is yellow, not a white box or a white silhouette.
        int yellow = 0;
        for (int y = 240; y < 330; y++)
            for (int x = 90; x < 600; x++)
            {
                var (r, g, b) = shot[x, y];
                if (r > 200 && g > 150 && b < 90) yellow++;
            }
        Assert.True(yellow > 200, $"{yellow} yellow pixels where the emoji are");
    }
}
