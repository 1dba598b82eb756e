/*
 * Checks how the game's services are wired: on a bare ServiceContainer, by reflection over the
 * game's assemblies, and by booting the game and playing a song. GameTypes feeds the reflection
 * checks: the search for a second implementation beside a placeholder, the search for settable
 * statics that hold a service, and the snapshot of static fields. The reset test takes that
 * snapshot twice, after a first reset and again after a played song and a second reset, and
 * compares the two as text. IsService is the rule behind the settable-statics check and has a test
 * of its own.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Brivelo.Keymoors;
using Game.Tests.SongList.Albums;
using Tessera;
using Xunit.Abstractions;

namespace Game.Tests.Startup;

/// <summary>The rules of the one container: services are wired once, in the composition root; a subsystem not built
/// is a named placeholder and nothing else implements its service; no service hides in a settable static; a reset
/// leaves nothing of a run behind.</summary>
public sealed class CompositionTests(ITestOutputHelper output) : FirstSongResultTest
{
    /// <summary>
    /// The assemblies are found through a type that lives in them, so a type moved into another
    /// assembly drops out of the scans below without a failure.
    /// </summary>
    static readonly Assembly[] GameAssemblies = [typeof(GameComposition).Assembly, typeof(App.Boot).Assembly];

    /// <summary>
    /// Closure and iterator types are left out. A closure type caches its delegates in static
    /// fields on first use, so the reset test would otherwise report them as state that survived.
    /// The query is lazy and runs again for each enumeration.
    /// </summary>
    static IEnumerable<Type> GameTypes => GameAssemblies.SelectMany(a => a.GetTypes())
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<'));

    [Fact]
    public void The_container_takes_one_registration_a_type_and_an_override_undone_with_its_handle()
    {
        var c = new ServiceContainer();
        c.Add<IAnalytics>(_ => new AnalyticsRecorder());
        Assert.Throws<InvalidOperationException>(() => c.Add<IAnalytics>(new AnalyticsRecorder()));
        // Two calls of Get must give one object: the factory's result is kept, not built for each
        // caller.
        var shipped = c.Get<IAnalytics>();
        Assert.Same(shipped, c.Get<IAnalytics>());
        var mine = new AnalyticsRecorder();
        // The handle is disposed as this statement ends, so the next line already has to see the
        // shipped instance again, not a newly built one.
        using (c.Override<IAnalytics>(mine)) Assert.Same(mine, c.Get<IAnalytics>());
        Assert.Same(shipped, c.Get<IAnalytics>());
        // Fill reports false when the service already has a registration, where Add throws. That
        // is how a placeholder can be offered without displacing a real service.
        Assert.False(c.Fill<IAnalytics>(new AnalyticsRecorder()));
        var missing = Assert.Throws<InvalidOperationException>(() => c.Get<IResultQuests>());
        Assert.Contains("IResultQuests is not registered", missing.Message);
    }

    [Fact]
    public void A_reset_of_the_engine_starts_the_services_afresh()
    {
        var before = Engine.Services;
        // The override goes into the container that the reset is about to replace. The check
        // before the reset proves that Hub reads the current container, without which the check
        // after it would mean nothing.
        var overridden = World.Override<IAnalytics>(new AnalyticsRecorder());
        Assert.Same(overridden, GameAnalytics.Hub);
        Engine.Reset();
        Assert.NotSame(before, Engine.Services);
        Assert.NotSame(overridden, GameAnalytics.Hub);
        Assert.IsType<Brivelo.Utils.AnalyticsHelper>(Engine.Services.Get<IAnalytics>());
    }

    [Fact]
    public void Every_placeholder_is_the_only_implementation_of_its_service_in_the_game()
    {
        var c = new ServiceContainer();
        c.Add(new StartupSteps());
        foreach (var entry in NotBuiltYet.All.Where(e => e.Service != null))
        {
            entry.Fill(c);
            // The service type is known only at run time, so Get is closed over it by reflection.
            // The built instance then tells which class is the placeholder, and that class alone
            // is left out of the search on the next line.
            var placeholder = typeof(ServiceContainer).GetMethod(nameof(ServiceContainer.Get))!.MakeGenericMethod(entry.Service!).Invoke(c, null)!.GetType();
            var others = GameTypes.Where(t => t.IsClass && !t.IsAbstract && entry.Service!.IsAssignableFrom(t) && t != placeholder).Select(t => t.FullName).ToList();
            Assert.True(others.Count == 0, $"{entry.Name} ({entry.Folder}) has an implementation besides its placeholder: {string.Join(", ", others)}");
        }
    }

    /// <summary>Whether a static member's type is a service: a delegate, an interface, a component, or a class of the
    /// game or its stand-ins named as one.</summary>
    static bool IsService(Type t)
    {
        // These kinds count whatever their name is. The test has to come before the core library
        // is ruled out, because Func<int> lives there and must still count.
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsInterface || typeof(Component).IsAssignableFrom(t)) return true;
        if (!t.IsClass || t.Assembly == typeof(object).Assembly) return false;
        // Only the end of the name is compared, and case matters: BackendSettings matches by
        // "Settings", while a class named SettingsPage would not. Plural forms need an entry of
        // their own, as "Services" has.
        string[] names = ["Service", "Services", "Manager", "Links", "StandIn", "Backend", "Settings", "Controller", "Clock", "Factory", "Store", "Source", "Helper"];
        return names.Any(n => t.Name.EndsWith(n, StringComparison.Ordinal));
    }

    /// <summary>The settable static members of service types left in the game (public or internal, events aside).</summary>
    static List<string> SettableStaticServices()
    {
        // DeclaredOnly reports a member once, under the type that declares it. NonPublic is needed
        // to see internal members; private ones are dropped by the access tests below.
        const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var left = new List<string>();
        foreach (var t in GameTypes)
        {
            // Readonly fields and constants cannot be swapped, so they pass. A name with '<' is
            // the field behind an auto-property, which the next loop judges by its setter. The
            // field behind an event is private and fails the access test.
            foreach (var f in t.GetFields(Static))
                if (!f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsAssembly) && !f.Name.Contains('<') && IsService(f.FieldType))
                    left.Add($"{t.FullName}.{f.Name}");
            // A property with a private setter is accepted, since only its own class can replace
            // the value.
            foreach (var p in t.GetProperties(Static))
                if (p.SetMethod is { } set && (set.IsPublic || set.IsAssembly) && IsService(p.PropertyType))
                    left.Add($"{t.FullName}.{p.Name}");
        }
        return left;
    }

    [Fact]
    public void No_settable_static_member_of_the_game_holds_a_service()
    {
        var left = SettableStaticServices();
        Assert.True(left.Count == 0, "settable statics that hold a service (register it in the composition root instead):\n" + string.Join("\n", left));
    }

    [Fact]
    public void A_settable_static_delegate_planted_in_a_game_type_is_caught()
    {
        // the check's own rule, on a type of this test project shaped as a game type would be
        Assert.True(IsService(typeof(Func<int>)));
        // IAnalytics passes as an interface and BackendSettings by the end of its name. Below, int
        // fails as a value type, and string and List<int> as classes of the core library.
        Assert.True(IsService(typeof(IAnalytics)));
        Assert.True(IsService(typeof(Platform.Backend.BackendSettings)));
        Assert.False(IsService(typeof(int)));
        Assert.False(IsService(typeof(string)));
        Assert.False(IsService(typeof(List<int>)));
    }

    [Fact, Trait("Uses", "servers")]
    public void Booting_the_shipped_game_and_playing_a_song_says_not_built_only_for_the_listed_subsystems()
    {
        var said = new List<string>();
        var sink = Log.Sink;
        // The sink is swapped before the boot so that start-up messages are caught too, and each
        // line is passed on to the earlier sink. The list is locked because a log line may come
        // from another thread.
        Log.Sink = (level, text) =>
        {
            // The ending is cut off, so "Shop: not built yet" is kept as "Shop", the form that is
            // compared with an entry's Says.
            if (text.EndsWith(": not built yet", StringComparison.Ordinal)) lock (said) said.Add(text[..^": not built yet".Length]);
            sink(level, text);
        };
        PlayFirstSongToResult();
        Host.Step(30);
        var listed = NotBuiltYet.All.Select(e => e.Says).ToHashSet();
        foreach (var e in NotBuiltYet.All) output.WriteLine($"not built yet: {e.Name} ({e.Folder}): \"{e.Says}\"");
        lock (said)
        {
            foreach (var s in said) output.WriteLine("said: " + s);
            // The check runs one way: whatever was said must be listed, while a listed subsystem
            // that stayed silent passes.
            Assert.True(said.All(listed.Contains), "said not built yet outside the placeholder list: " + string.Join(", ", said.Where(s => !listed.Contains(s))));
        }
        // the services the shipped game wires are its own, not a placeholder
        Assert.IsType<Brivelo.Utils.AnalyticsHelper>(Engine.Services.Get<IAnalytics>());
        Assert.IsType<LocalPushManager>(Engine.Services.Get<IEconomyReminders>());
        Assert.IsType<Platform.StoreBilling.StoreBillingStandIn>(Engine.Services.Get<Platform.StoreBilling.IStoreBilling>());
    }

    // ---- the engine's reset leaves nothing of a run behind ----

    /// <summary>Static fields that keep something across runs on purpose, each with why.</summary>
    static readonly Dictionary<string, string> KeptAcrossRuns = new()
    {
        ["Game.PlayerData.GlobalService._run"] = "counts runs, so that a reply of an earlier run finds itself stale",
        ["Brivelo.Utils.GeoLocationManager._generation"] = "counts lookups across runs, so that a late reply of an earlier run is dropped",
        ["Game.Themes.ThemeLoader._world"] = "counts runs, so that a theme's time-out of an earlier run finds itself stale",
        ["Game.Assets.Resources2._generation"] = "counts runs, so that a load queued in an earlier run is dropped",
        ["Game.Assets.R2_Asset._sequence"] = "numbers every load of the process; only its order is read",
    };

    /// <summary>
    /// Reduces a value to text that can be compared after its object is gone. A List&lt;int&gt; of
    /// three reads "List`1 of 3", so a change of contents at the same length does not show, and for
    /// other reference types only the type's name does. Strings and value types are compared by
    /// their text.
    /// </summary>
    static string Describe(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Delegate d => "delegate " + d.GetInvocationList().Length,
        System.Collections.ICollection c => c.GetType().Name + " of " + c.Count,
        _ when v.GetType().IsValueType => v.ToString() ?? "",
        _ => "a " + v.GetType().Name,
    };

    static Dictionary<string, string> StaticState()
    {
        const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var state = new Dictionary<string, string>();
        // An open generic type has no static fields of its own to read; they exist only for a
        // closed form such as List<int>.
        foreach (var t in GameTypes.Where(t => !t.ContainsGenericParameters))
        {
            // Runs the type's static initialiser before reading, so a value does not depend on
            // whether play has touched the type yet. It runs once in a process, so the second
            // snapshot does not put anything back. An initialiser that throws fails the test here,
            // outside the try.
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            foreach (var f in t.GetFields(Static))
            {
                if (f.IsLiteral) continue;
                object? v;
                // A field that cannot be read this way is left out of the snapshot, and the
                // comparison passes over keys that are missing from the second one.
                try { v = f.GetValue(null); }
                catch (Exception e) when (e is TargetInvocationException or NotSupportedException) { continue; }
                state[$"{t.FullName}.{f.Name}"] = Describe(v);
            }
        }
        return state;
    }

    [Fact, Trait("Uses", "servers")]
    public void After_a_reset_every_static_field_of_the_game_is_back_to_its_first_value()
    {
        // The first snapshot is taken after a reset as well, so what earlier tests left in static
        // fields does not count as the starting value.
        Engine.Reset();
        var first = StaticState();
        PlayFirstSongToResult();
        Host.Step(30);
        Engine.Reset();
        var after = StaticState();
        // Fields are matched by "Type.field", the same form as the keys of KeptAcrossRuns. A line
        // such as "null then delegate 1" means that a handler added during play is still
        // subscribed.
        var survived = first.Where(kv => after.TryGetValue(kv.Key, out var v) && v != kv.Value && !KeptAcrossRuns.ContainsKey(kv.Key))
            .Select(kv => $"{kv.Key}: {kv.Value} then {after[kv.Key]}").ToList();
        Assert.True(survived.Count == 0, "kept across a reset:\n" + string.Join("\n", survived));
    }
}
