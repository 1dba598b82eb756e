using Brivelo.Keymoors;
using Game.Gameplay;
using Tessera;

namespace Game.Devtools;

/// <summary>The older play's first-tap lesson over the older board's harness, for a maintainer's
/// <c>--scene OlderLesson</c>: the song is laid and parsed, so the lesson's intro runs at once.</summary>
public static class OlderLessonHarness
{
    public const string SceneName = "OlderLesson";
    public const string LessonTemplate = "templates/gameplay/older/lesson";

    public static void Build(Scene scene)
    {
        OlderBoardHarness.Build(scene);
        var h = SceneObject.FindObjectOfType<OlderBoardHarness>();
        if (h?.board == null) return;
        // the lesson starts the song: the board's own start tile stays away
        h.board.startObj?.SceneObject.SetActive(false);
        var loader = new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        loader.songpased = true;
        var root = Template.Load(LessonTemplate).Instantiate();
        root.SetActive(false);
        var lesson = root.GetComponent<TutorialJun2>()!;
        lesson.levelLoader = loader;
        lesson.lineCenter = h.board.perfectRoot?.SceneObject;
        root.SetActive(true);
    }
}
