using System;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Tessera;

namespace Game.Gameplay;

/// <summary>Makes the theme of an older play from its template "ThemesActionPhase/ID", as the older play scene
/// does: under the theme parent, attached to the play-state record, shrunk to a tenth unless its name holds
/// DEFAULT or INDEPENDENCEDAY, then announced (<see cref="MessageBusType.finishInitThemes"/>).</summary>
public static class ActionPhaseThemeMaker
{
    public const string Folder = "templates/ThemesActionPhase/";
    public const string Fallback = "DEFAULT";

    /// <summary>The template path of a theme id. An id is upper-case letters, digits and "_"; any other names no
    /// template (it would reach outside the themes' folder).</summary>
    public static string? PathOf(string? themeId)
    {
        if (string.IsNullOrEmpty(themeId) || themeId.Length > 64) return null;
        foreach (char ch in themeId)
            if (!(ch is >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return null;
        return Folder + themeId;
    }

    /// <summary>Whether a theme id has its own template.</summary>
    public static bool HasTemplate(string? themeId) => PathOf(themeId) is { } p && BuiltIn.Exists(p + Template.Extension);

    /// <summary>Makes, attaches and announces the theme of <paramref name="themeId"/> (the DEFAULT one, with a
    /// warning, when that theme has no template). Null when not even the DEFAULT one loads.</summary>
    public static ActionPhaseBGMainGameController? Create(string? themeId, Transform? parent)
    {
        var theme = Make(themeId, parent);
        if (theme == null) return null;
        KeymoorGameplayData.Instance.currentThemes = theme;
        var name = theme.SceneObject.Name;
        if (!name.Contains("DEFAULT", StringComparison.Ordinal) && !name.Contains("INDEPENDENCEDAY", StringComparison.Ordinal))
            theme.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        MessageBus.Annouce(new Message(MessageBusType.finishInitThemes));
        return theme;
    }

    static ActionPhaseBGMainGameController? Make(string? themeId, Transform? parent)
    {
        if (!HasTemplate(themeId))
        {
            Log.Warn($"older themes: no template for theme '{themeId}'; the {Fallback} one is used");
            themeId = Fallback;
        }
        try
        {
            var obj = Template.Load(PathOf(themeId)!).Instantiate(parent);
            var theme = obj.GetComponent<ActionPhaseBGMainGameController>();
            if (theme != null) return theme;
            Log.Warn($"older themes: the template of '{themeId}' carries no theme");
            SceneObject.Destroy(obj);
        }
        catch (TemplateException e)
        {
            Log.Warn($"older themes: the template of '{themeId}' does not load: {e.Message}");
        }
        if (themeId == Fallback) return null;
        return Make(Fallback, parent);
    }
}
