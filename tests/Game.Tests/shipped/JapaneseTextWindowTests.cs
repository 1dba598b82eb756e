/*
 * Renders three Japanese words in a real window, saves a frame as PNG and counts bright pixels in
 * it. Each word must light enough pixels inside its own band, and the rows outside the bands must
 * have none. The window is closed before the picture is read, and the file is deleted whether or
 * not the asserts pass.
 */
using System.Numerics;
using Game.Tests.Framework;
using Game.Tests.Run;
using Tessera;

namespace Game.Tests.Shipped;

public sealed class JapaneseTextWindowTests : HeadlessTest
{
    /// <summary>Japanese words drawn in the window: each glyph inside its own line, nothing drawn elsewhere. The
    /// character the font was asked for last once drew a stray piece of the glyph atlas.</summary>
    [DisplayFact]
    public void Japanese_words_draw_their_glyphs_and_nothing_beside_them()
    {
        // A fresh GUID keeps parallel or repeated runs from sharing a picture.
        var file = Path.Combine(Path.GetTempPath(), $"japanese-{Guid.NewGuid():N}.png");
        string[] words = { "プレイ", "はい", "いいえ" };
        try
        {
            using (var window = new WindowHost("japanese text", 540, 960, audio: false))
            {
                var root = SceneObject.CreateUI("Root");
                root.AddComponent<Canvas>();
                root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
                for (int i = 0; i < words.Length; i++)
                {
                    var go = SceneObject.CreateUI("Line" + i, root.Transform);
                    go.RectTransform!.SizeDelta = new Vector2(540, 100);
                    go.RectTransform.AnchoredPosition = new Vector2(0, 200 - i * 200);
                    var t = go.AddComponent<Text>();
                    t.Font = Font.Load(GameFontSetup.AlternativeFontFile);
                    t.FontSize = 60;
                    t.Alignment = TextAnchor.MiddleCenter;
                    t.Value = words[i];
                }
                window.Frame(null, 1f / 60f);
                // Only this second frame is written to the file.
                window.Frame(file, 1f / 60f);
            }
            var img = AppRunner.LoadPng(file);
            for (int i = 0; i < words.Length; i++)
            {
                // Line i spans window rows 230 + 200 i to 330 + 200 i.
                int top = 230 + 200 * i, lit = 0;
                for (int y = top; y < top + 100; y++)
                    for (int x = 0; x < 540; x++)
                        if (AppRunner.Pixel(img, x, y).R > 128) lit++;
                // The threshold grows with the word: more than 900 pixels for three characters,
                // 600 for two.
                Assert.True(lit > 300 * words[i].Length, $"'{words[i]}' drew {lit} lit pixels");
            }
            int stray = 0;
            for (int y = 0; y < 960; y++)
            {
                bool inLine = Enumerable.Range(0, words.Length).Any(i => y >= 225 + 200 * i && y < 335 + 200 * i);
                if (inLine) continue;
                for (int x = 0; x < 540; x++)
                    if (AppRunner.Pixel(img, x, y).R > 128) stray++;
            }
            Assert.Equal(0, stray);
        }
        finally { File.Delete(file); }
    }
}
