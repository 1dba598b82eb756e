/*
 * Supplies the components and value types that the template tests name in their JSON. FieldHolder
 * has members of many kinds for a template to fill, and its hooks record what was set when they
 * ran, while Marker logs the calls that UiEvent bindings make on it. Member names are part of the
 * tests: the JSON and the expected messages spell them out, so a rename here must be repeated
 * there.
 */
using System.Numerics;
using Tessera;

namespace Tessera.Tests.TemplateTests
{
    public enum Mode { Off, Slow, Fast }

    [Flags]
    public enum Sides { None = 0, Left = 1, Right = 2 }

    public sealed class Settings
    {
        public float duration = 0.2f;
        public Vector3 fixedValue;
        public bool useFixedValue;
    }

    public struct Range
    {
        public float min, max;
    }

    public sealed class Asset(string path)
    {
        public string Path { get; } = path;
    }

    public sealed class FieldHolder : Component
    {
        public int Count;
        public float Speed;
        public double Precise;
        public long Big;
        public string Title = "";
        public bool Flag;
        public char Letter;
        public Mode Mode;
        public Sides Sides;
        public Vector2 V2;
        public Vector3 V3;
        public Color Tint;
        public int? MaybeCount;
        public List<int> Numbers = new();
        public string[] Names = Array.Empty<string>();
        public Dictionary<string, int> Map = new();
        public SceneObject? Target;
        public Transform? TargetTransform;
        public RectTransform? TargetRect;
        public FieldHolder? Other;
        public Marker? MarkerRef;
        /// <summary>
        /// Typed as an interface, so a reference fits when its component implements IMarked, as
        /// Marker does.
        /// </summary>
        public IMarked? Marked;
        public List<SceneObject> Objects = new();
        public Marker[] Markers = Array.Empty<Marker>();
        public Settings Options = new();
        public Range Limits;
        public Asset? Picture;
        public object? Anything;
        [SerializeField] int hidden = 0;
        /// <summary>
        /// Private and without SerializeField, so a template that names it gets an "unknown field"
        /// problem.
        /// </summary>
        int secret = 0;
        public float Power { get; set; }
        public UiEvent onFire = UiEvent.Empty;
        public UiEvent<int> onCount = UiEvent<int>.Empty;

        public int Hidden => hidden;
        public int Secret => secret;
        public bool FieldsSetBeforeAwake;
        public int Awakes, Enables;

        /// <summary>
        /// A holder with Count 0 and an empty Title records false, so a template used to check the
        /// order must set one of them.
        /// </summary>
        protected override void Awake() { Awakes++; FieldsSetBeforeAwake = Count != 0 || Title != ""; }
        protected override void OnEnable() => Enables++;

        public void Fire() => onFire.Invoke(this);
        public void FireCount(int n) => onCount.Invoke(this, n);
    }

    public interface IMarked { }

    public sealed class Marker : Component, IMarked
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add("ping");
        public void Say(string word) => Calls.Add(word);
        public void Take(int n) => Calls.Add($"take {n}");
        /// <summary>
        /// Private, so bindings reach it by way of Touch.
        /// </summary>
        void Quiet() => Calls.Add("quiet");
        public void Boom() => throw new InvalidOperationException("boom");
        public void Touch() => Quiet();
    }
}

namespace Tessera.Tests.TemplateTests.Other
{
    /// <summary>Shares its short name with the one below, so only full names find either.</summary>
    public sealed class Twin : Tessera.Component { }
}

namespace Tessera.Tests.TemplateTests.Another
{
    public sealed class Twin : Tessera.Component { }
}
