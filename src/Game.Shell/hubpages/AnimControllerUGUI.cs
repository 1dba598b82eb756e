using System;
using Tessera;

namespace Game.Hub;

/// <summary>Places the hub's two primary pages for the page shown: the song list on the left of the social tab.</summary>
public sealed class AnimControllerUGUI : Component
{
    /// <summary>Raised with each page animator it receives (the hub keeps a list of them).</summary>
    public event Action<AnimHorizontal>? OnUpdateAnim;

    public AnimHorizontal? animSonglist;
    public AnimHorizontal? animSocial;
    public MergeSceneType currentType = MergeSceneType.SONGLIST;

    public MergeSceneType CurrentTab => currentType;

    /// <summary>Where each page stands for a shown page; null leaves the pages where they are.</summary>
    public static (PosCache SongList, PosCache Social)? Placement(MergeSceneType shown) => shown switch
    {
        MergeSceneType.SOCIAL => (PosCache.LEFT, PosCache.CENTER),
        MergeSceneType.SONGLIST => (PosCache.CENTER, PosCache.RIGHT),
        _ => null,
    };

    /// <summary>Shows the page at once.</summary>
    public void SetDefault(MergeSceneType type)
    {
        currentType = type;
        InitAnimList();
    }

    /// <summary>Slides to the page.</summary>
    public void OnChangeScene(MergeSceneType type)
    {
        currentType = type;
        StartAnim(null, null);
    }

    public void StartAnim(AnimHorizontal? songlist, AnimHorizontal? social)
    {
        if (songlist != null) animSonglist = songlist;
        if (social != null) animSocial = social;
        if (Placement(currentType) is not { } p) return;
        animSonglist?.SwitchTo(p.SongList);
        animSocial?.SwitchTo(p.Social);
    }

    void InitAnimList()
    {
        if (Placement(currentType) is not { } p) return;
        animSonglist?.init(p.SongList);
        animSocial?.init(p.Social);
    }

    public void SetAnimSocial(AnimHorizontal anim)
    {
        animSocial = anim;
        InitAnimList();
        OnUpdateAnim?.Invoke(anim);
    }

    public void SetAnimSong(AnimHorizontal anim)
    {
        animSonglist = anim;
        InitAnimList();
        OnUpdateAnim?.Invoke(anim);
    }
}

/// <summary>Base of a hub page component: the page it stands for, and its tab animator.</summary>
public class ObjecSceneType : Component
{
    public MergeSceneType type;
    public Animator? anmController;
    public AnimSwichTabControll? animSwich;

    public AnimSwichTabControll? GetAnimSwich() => animSwich;

    /// <summary>The hub's payload for this page.</summary>
    public virtual void OnSet(object? data) { }

    /// <summary>The older hub's page change: this page's tab switcher brings it in, or takes it off to the side it
    /// leaves by.</summary>
    public void OnChangeScene(MergeSceneType next, MergeSceneType lastTab, bool active)
    {
        _ = active;
        if (animSwich == null) return;
        float x;
        Transform? parent = null;
        if (next == type)
        {
            animSwich.SceneObject.SetActive(true);
            x = 0;
            parent = Transform;
        }
        else x = next > lastTab ? -1300 : 1300;
        if (next < lastTab) animSwich.SwichAnimRight(x, parent);
        else animSwich.SwichAnim(x, parent);
    }
}
