using System.Collections.Generic;
using System.Linq;

namespace Tessera;

/// <summary>A sprite a visual state puts on a target (an image, a sprite renderer or an <see cref="ISpriteTarget"/>).</summary>
public sealed class SpriteChange
{
    public ObjectPath Target;
    public Sprite? Sprite;
}

/// <summary>A colour a visual state puts on a target (a graphic, a sprite renderer or an <see cref="IColorTarget"/>).</summary>
public sealed class ColorChange
{
    public ObjectPath Target;
    public Color Color = Color.White;
}

/// <summary>One named look: the objects it shows, and the sprites and colours it sets.</summary>
public sealed class VisualState
{
    public string Name = "";
    public List<ObjectPath> Active = new();
    public List<SpriteChange> Sprites = new();
    public List<ColorChange> Colors = new();
}

/// <summary>Switches between named looks. Entering a state shows its objects and hides every object that another
/// state shows, then sets its sprites and colours. Targets are found from the switcher's own object, so
/// clones switch their own objects.</summary>
public sealed class StateSwitcher : Component
{
    public List<VisualState> States = new();
    /// <summary>Entered when the switcher first wakes (none: the objects stay as they are).</summary>
    public string? DefaultState;

    int _current = -1;

    public int CurrentIndex => _current;
    public string? CurrentState => _current >= 0 ? States[_current].Name : null;

    public int IndexOf(string name) => States.FindIndex(s => s.Name == name);

    protected override void Awake()
    {
        if (_current < 0 && !string.IsNullOrEmpty(DefaultState)) SetState(DefaultState);
    }

    /// <summary>Enters the named state; an unknown name changes nothing and returns false.</summary>
    public bool SetState(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Warn($"state switcher '{Name}' has no state '{name}'");
            return false;
        }
        Apply(i);
        return true;
    }

    public bool SetState(int index)
    {
        if (index < 0 || index >= States.Count)
        {
            Log.Warn($"state switcher '{Name}' has no state {index}");
            return false;
        }
        Apply(index);
        return true;
    }

    /// <summary>Adds a state from code; the objects must be in the switcher's tree.</summary>
    public VisualState AddState(string name, params SceneObject[] active)
    {
        var s = new VisualState { Name = name };
        foreach (var o in active) s.Active.Add(ObjectPath.Between(Transform, o.Transform));
        States.Add(s);
        return s;
    }

    public void AddColor(VisualState state, SceneObject target, Color color) =>
        state.Colors.Add(new ColorChange { Target = ObjectPath.Between(Transform, target.Transform), Color = color });

    public void AddSprite(VisualState state, SceneObject target, Sprite? sprite) =>
        state.Sprites.Add(new SpriteChange { Target = ObjectPath.Between(Transform, target.Transform), Sprite = sprite });

    void Apply(int index)
    {
        _current = index;
        var state = States[index];
        for (int s = 0; s < States.Count; s++)
        {
            if (s == index) continue;
            foreach (var path in States[s].Active)
                if (!Contains(state.Active, path)) Find(path)?.SetActive(false);
        }
        foreach (var path in state.Active) Find(path)?.SetActive(true);
        foreach (var c in state.Sprites)
            if (!Looks.SetSprite(Looks.SpriteTarget(Find(c.Target)), c.Sprite))
                Log.Warn($"state '{state.Name}' of '{Name}': no image or sprite renderer at {c.Target}");
        foreach (var c in state.Colors)
            if (!Looks.SetColor(Looks.ColorTarget(Find(c.Target)), c.Color))
                Log.Warn($"state '{state.Name}' of '{Name}': nothing coloured at {c.Target}");
    }

    static bool Contains(List<ObjectPath> list, ObjectPath p)
    {
        foreach (var q in list)
            if (q.Up == p.Up && q.Down.SequenceEqual(p.Down)) return true;
        return false;
    }

    SceneObject? Find(ObjectPath p) => p.Resolve(Transform);
}
