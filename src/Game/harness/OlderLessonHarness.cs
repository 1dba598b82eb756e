using Brivelo.Keymoors;
using Game.Gameplay;
using Tessera;

namespace Game.Devtools;

/// <summary>The older play's first-tap lesson over the older board's harness, for a maintainer's
/// <c>--scene OlderLesson</c>: the song is laid and parsed, so the lesson's intro runs at once.</summary>
public static class OlderLessonHarness
{
    public const string SceneName = "OlderLesson";

    public static void Build(Scene scene)
    {
        OlderBoardHarness.Build(scene);
        var h = SceneObject.FindObjectOfType<OlderBoardHarness>();
        if (h?.board == null) return;
        var loader = new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        loader.songpased = true;
        SyncOp3LessonEngine.Attach(h.board, loader);
    }
}
