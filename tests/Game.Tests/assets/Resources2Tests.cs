/*
 * Runs Resources2 against bundles built on disk and served by a ContentServer, checking loading,
 * caching, sharing, order and failures. The constructor builds the themes group with its manifest,
 * and tests ask for ids of the form group:bundle|asset. Watch hooks the callbacks of a request
 * into an Outcome, and frames are stepped until it is done. Restart begins a new run that can
 * still use the cached bundles, and server hit counts show what was downloaded again. Some
 * settings on Resources2 are static, so Dispose sets the load limit back after each test.
 */
using System.Text;
using Tessera;
using Tests.Shared;

namespace Game.Tests.Assets;

public class Resources2Tests : AssetsTest
{
    readonly ContentServer _server;
    string Bundles => Path.Combine(Temp, "content", "bundles");

    public Resources2Tests()
    {
        // Most failure cases have their own bundle here: loop_a and loop_b need each other, and
        // broken is a sound bundle whose two assets cannot be turned into objects, so its failures
        // come after the download.
        BuildGroup("themes", lzma: true,
            ("theme_xmas", ["common"], [("ThemeXmas.template.json", "{\"name\":\"Xmas\",\"children\":[{\"name\":\"Snow\"}]}"u8.ToArray()), ("snow.png", Png(256, 128)), ("bell.wav", Wav(15_000))]),
            ("common", [], [("Frame.template.json", "{\"name\":\"Frame\"}"u8.ToArray())]),
            ("loop_a", ["loop_b"], [("A.template.json", "{\"name\":\"A\"}"u8.ToArray())]),
            ("loop_b", ["loop_a"], [("B.template.json", "{\"name\":\"B\"}"u8.ToArray())]),
            ("broken", [], [("Bad.template.json", "{\"name\":\"Bad\",\"components\":[{\"$type\":\"NoSuchComponent\"}]}"u8.ToArray()), ("fake.png", "not a png"u8.ToArray())]),
            ("listed_only", [], [("X.template.json", "{\"name\":\"X\"}"u8.ToArray())]));
        // This has to follow BuildGroup, which makes the manifest from the files in the folder.
        // Deleted earlier, the bundle would not be listed and the error would be "not in group"
        // instead of a 404.
        File.Delete(Path.Combine(Bundles, "themes", "listed_only.bundle")); // in the manifest, not on the server
        _server = new ContentServer(Path.Combine(Temp, "content"));
        Resources2.BundleBaseUrl = _server["bundles"];
    }

    public override void Dispose()
    {
        _server.Dispose();
        // The queue test lowers this static limit to 1, which would otherwise slow or reorder the
        // tests that run after it.
        Resources2.MaxConcurrentLoads = 4;
        base.Dispose();
    }

    void BuildGroup(string group, bool lzma, params (string Name, string[] Deps, (string Path, byte[] Bytes)[] Assets)[] bundles)
    {
        var dir = Path.Combine(Bundles, group);
        Directory.CreateDirectory(dir);
        foreach (var b in bundles)
            File.WriteAllBytes(Path.Combine(dir, b.Name + ".bundle"), BundleBuilder.Build(b.Name, b.Assets, b.Deps, lzma));
        // Written last, because FromFolder describes the bundle files that are already in the
        // folder.
        File.WriteAllBytes(Path.Combine(dir, BundleGroupManifest.FileName), BundleGroupManifest.FromFolder(dir, group).ToJson());
    }

    /// <summary>
    /// The counts reveal a callback that ran twice, which Value and Error alone would hide.
    /// OnMainThread starts true and can just be turned off.
    /// </summary>
    sealed class Outcome
    {
        public object? Value;
        public string? Error;
        public bool Done;
        public int Completions, Errors;
        public bool OnMainThread = true;
        public List<float> Progress = new();
    }

    /// <summary>
    /// Has to be called on the thread that steps the frames, since that thread's id is what the
    /// callbacks are compared with. The &amp;= makes one call from another thread, or from outside
    /// a frame, spoil the outcome for good.
    /// </summary>
    Outcome Watch<T>(R2_AssetT<T> r) where T : class
    {
        var o = new Outcome();
        int main = Environment.CurrentManagedThreadId;
        r.Set_OnComplete(v => { o.Value = v; o.Done = true; o.Completions++; o.OnMainThread &= Environment.CurrentManagedThreadId == main && Engine.InFrame; })
         .Set_OnError(e => { o.Error = e; o.Done = true; o.Errors++; o.OnMainThread &= Environment.CurrentManagedThreadId == main && Engine.InFrame; })
         .Set_OnProgress(o.Progress.Add);
        return o;
    }

    [Fact]
    public void AThemeBundle_LoadsFromLzma_ThenFromTheCacheInTheNextRun()
    {
        var first = Resources2.Load_AssetBundle("themes:theme_xmas|ThemeXmas");
        Assert.False(first.IsCached);
        var o = Watch(first);
        StepUntil(() => o.Done);
        Assert.Null(o.Error);
        Assert.True(o.OnMainThread);
        var template = Assert.IsType<Template>(o.Value);
        var xmas = template.Instantiate();
        Assert.Equal("Xmas", xmas.Name);
        Assert.NotNull(xmas.Find("Snow"));
        Assert.Equal(1f, o.Progress[^1]);
        Assert.Equal(1, _server.Hits("bundles/themes/theme_xmas.bundle"));
        Assert.Equal(1, _server.Hits("bundles/themes/common.bundle")); // its dependency came first

        Restart();
        // The asset is stored as snow.png and asked for as "snow", just as ThemeXmas above stands
        // for ThemeXmas.template.json: the ending is not needed.
        var second = Resources2.Load_AssetBundle("themes:theme_xmas|snow");
        // Read before any frame has run, so the answer reflects what the earlier run left behind
        // and not this load.
        Assert.True(second.IsCached);
        var o2 = Watch(second);
        StepUntil(() => o2.Done);
        var snow = Assert.IsType<Texture>(o2.Value);
        Assert.Equal((256, 128), (snow.Width, snow.Height));
        Assert.Equal(1, _server.Hits("bundles/themes/theme_xmas.bundle")); // not downloaded again
        // The manifest is fetched anew in the second run even though the bundle is not, which
        // makes two hits here against one for the bundle.
        Assert.Equal(2, _server.Hits("bundles/themes/manifest.json"));
    }

    [Fact]
    public void Offline_TheCachedBundlesStillLoad()
    {
        // An id without "|" asks for the bundle itself, so the value is an AssetBundle and not one
        // of its assets.
        var o = Watch(Resources2.Load_AssetBundle("themes:theme_xmas"));
        StepUntil(() => o.Done);
        Assert.IsType<AssetBundle>(o.Value);

        Restart();
        // With the server gone the manifest cannot be fetched either, so the load must manage with
        // what the cache holds.
        _server.Dispose();
        var again = Resources2.Load_AssetBundle("themes:theme_xmas|bell");
        Assert.True(again.IsCached);
        var o2 = Watch(again);
        StepUntil(() => o2.Done);
        Assert.Null(o2.Error);
        Assert.Equal(15_000, Assert.IsType<AudioClip>(o2.Value).Frames);
    }

    [Fact]
    public void TwoRequestsWithOneGlobalId_MakeOneDownloadAndGetTheSameObject()
    {
        var a = Resources2.Load_AssetBundle("themes:theme_xmas|ThemeXmas").Set_GlobalId("xmas-theme");
        var b = Resources2.Load_AssetBundle("themes:theme_xmas|ThemeXmas");
        // The id is set by the chained call on the first request and through the member on the
        // second, both before a frame runs; either way must lead to the same shared load.
        b.globalId = "xmas-theme";
        var oa = Watch(a);
        var ob = Watch(b);
        StepUntil(() => oa.Done && ob.Done);
        Assert.NotNull(oa.Value);
        Assert.Same(oa.Value, ob.Value);
        Assert.Equal(1, _server.Hits("bundles/themes/theme_xmas.bundle"));

        // kept under its id for later requests, which also answer without loading
        var c = Resources2.Load_AssetBundle("themes:theme_xmas|ThemeXmas").Set_GlobalId("xmas-theme");
        var oc = Watch(c);
        StepUntil(() => oc.Done);
        Assert.Same(oa.Value, oc.Value);
        Assert.True(c.IsCached);

        // without the shared id the bundle is reused, but each request gets its own object
        var d = Watch(Resources2.Load_AssetBundle("themes:theme_xmas|ThemeXmas"));
        StepUntil(() => d.Done);
        Assert.Equal(1, _server.Hits("bundles/themes/theme_xmas.bundle"));
    }

    /// <summary>
    /// The cases fail at different stages: nogroup at the manifest, no_such_bundle and the ../ path
    /// when looked up in it, loop_a at the dependencies, listed_only at the download, NoSuchAsset
    /// inside the loaded bundle, and the two in broken while the object is made.
    /// </summary>
    [Theory]
    [InlineData("themes:no_such_bundle", "not in group")]
    [InlineData("themes:listed_only", "http 404")]
    [InlineData("nogroup:theme_xmas", "no manifest for bundle group 'nogroup': http 404")]
    [InlineData("themes:theme_xmas|NoSuchAsset", "is not in bundle")]
    [InlineData("themes:loop_a", "circle")]
    [InlineData("themes:", "no bundle")]
    [InlineData("themes:broken|Bad", "NoSuchComponent")]
    [InlineData("themes:broken|fake", "not a picture")]
    [InlineData("themes:../../../etc|passwd", "not in group")]
    public void AMissingBundle_CallsItsErrorCallbackAndOnCompleteNull(string id, string why)
    {
        var errors = new List<string>();
        var completes = new List<object?>();
        // Callbacks passed to the load call itself are both run on failure: the error once with
        // its reason, then or before it onComplete with null. Callbacks added by the Set_ methods
        // behave differently, as the test of the other sources shows.
        Resources2.Load_AssetBundle(id, completes.Add, errors.Add);
        StepUntil(() => completes.Count > 0);
        // A few more frames give a second report the chance to appear before the counts are
        // checked.
        Host.Step(3);
        Assert.Single(errors);
        Assert.Contains(why, errors[0]);
        Assert.Equal([null], completes);
    }

    /// <summary>
    /// Blank, dot and slash groups name no folder of their own, and the last two name groups the
    /// server does not have. Each must end as an ordinary failure.
    /// </summary>
    [Theory]
    [InlineData(" :theme_xmas")]
    [InlineData("/:theme_xmas")]
    [InlineData("./:theme_xmas|Sky")]
    [InlineData("\\:theme_xmas")]
    [InlineData(" . / . :theme_xmas")]
    [InlineData("nogroup:theme_xmas")]
    [InlineData("../nogroup2:theme_xmas")]
    public void AGroupThatIsNoneOrUnknown_IsReportedThroughTheErrorCallback_AndLeavesNoFolder(string id)
    {
        // The folder names are compared as sets before and after, so folders that were already
        // there do not matter. A cache folder that does not exist counts as an empty set.
        var before = Directory.Exists(Resources2.CacheFolder) ? Directory.GetDirectories(Resources2.CacheFolder).Select(Path.GetFileName).ToHashSet() : [];
        var errors = new List<string>();
        var completes = new List<object?>();
        Resources2.Load_AssetBundle(id, completes.Add, errors.Add);
        StepUntil(() => completes.Count > 0);
        Host.Step(3);
        Assert.Single(errors);
        Assert.Equal([null], completes);
        // The same odd id must also get a plain false from the cache check, not an exception.
        Assert.False(Resources2.IsBundleCached(id));
        var after = Directory.Exists(Resources2.CacheFolder) ? Directory.GetDirectories(Resources2.CacheFolder).Select(Path.GetFileName).ToHashSet() : [];
        Assert.Equal(before, after);
    }

    [Fact]
    public void ADamagedDownload_FailsAndIsNotCached()
    {
        var file = Path.Combine(Bundles, "themes", "common.bundle");
        var good = File.ReadAllBytes(file);
        // The manifest was written while the file was whole, so it still describes the good bundle
        // while the server now sends half of it.
        File.WriteAllBytes(file, good[..(good.Length / 2)]);
        var o = Watch(Resources2.Load_AssetBundle("themes:common"));
        StepUntil(() => o.Done);
        Assert.Contains("bundle is damaged", o.Error);
        Assert.False(Resources2.IsBundleCached("themes:common"));

        File.WriteAllBytes(file, good); // mended on the server: the next request loads it
        // Asked again in the same run, which shows that the earlier failure is not remembered
        // against the bundle.
        var o2 = Watch(Resources2.Load_AssetBundle("themes:common"));
        StepUntil(() => o2.Done);
        Assert.IsType<AssetBundle>(o2.Value);
        Assert.True(Resources2.IsBundleCached("themes:common"));
    }

    [Fact]
    public void TheQueue_StartsHigherPrioritiesFirst()
    {
        // With one slot the loads run one after another, so the order of completion is the order
        // in which they were started.
        Resources2.MaxConcurrentLoads = 1;
        foreach (var n in new[] { "a", "b", "c", "d" }) File.WriteAllText(Content(n + ".txt"), n);
        var order = new List<string>();
        // The priority is set after Load_Resource has returned, which works because loading does
        // not start within that call: "a" is asked for first and still comes last.
        Resources2.Load_Resource("a.txt").Set_Priority(0).Set_OnComplete(_ => order.Add("a"));
        Resources2.Load_Resource("b.txt").Set_Priority(5).Set_OnComplete(_ => order.Add("b"));
        Resources2.Load_Resource("c.txt").Set_Priority(1).Set_OnComplete(_ => order.Add("c"));
        Resources2.Load_Resource("d.txt").Set_Priority(5).Set_OnComplete(_ => order.Add("d"));
        StepUntil(() => order.Count == 4);
        // b and d share priority 5 and keep the order in which they were asked for; then come c
        // with 1 and a with 0.
        Assert.Equal(["b", "d", "c", "a"], order);
    }

    [Fact]
    public void OtherSources_BuiltInLocalFilesAndTheWeb()
    {
        // The content folder serves both as the source of built-in resources and as the web root,
        // so notes.txt can be loaded below in both ways.
        File.WriteAllText(Content("config.json"), "{\"v\":1}");
        Directory.CreateDirectory(Content("ui"));
        File.WriteAllText(Content("ui/Panel.template.json"), "{\"name\":\"Panel\"}");
        File.WriteAllText(Content("notes.txt"), "hello");
        File.WriteAllBytes(Content("pic.png"), Png(8, 4));
        FileUtilities.SaveFile(Encoding.UTF8.GetBytes("local"), "saved/x.bin");

        var data = Watch(Resources2.Load_Resource("config.json"));
        // Without an ending the name finds ui/Panel.template.json and gives a Template, while
        // config.json and notes.txt, named in full, come back as bytes.
        var template = Watch(Resources2.Load_Resource("ui/Panel"));
        var text = Watch(Resources2.Load_Resource("notes.txt"));
        // A name that leads out of the resource folder is reported like a missing one.
        var missing = Watch(Resources2.Load_Resource("../outside.txt"));
        var local = Watch(Resources2.Load_File("saved/x.bin"));
        var web = Watch(Resources2.Load_Web_String(_server["notes.txt"]));
        var web404 = Watch(Resources2.Load_Web(_server["nope.bin"]));
        var empty = Watch(Resources2.Load_Web(""));
        var picture = Resources2.Load_WebCache(_server["pic.png"]);
        Assert.False(picture.IsCached);
        var pic = Watch(picture);
        StepUntil(() => data.Done && template.Done && text.Done && missing.Done && local.Done && web.Done && web404.Done && empty.Done && pic.Done);

        Assert.Equal("{\"v\":1}", Encoding.UTF8.GetString(Assert.IsType<byte[]>(data.Value)));
        Assert.Equal("Panel", Assert.IsType<Template>(template.Value).Instantiate().Name);
        Assert.Equal("hello", Encoding.UTF8.GetString(Assert.IsType<byte[]>(text.Value)));
        Assert.Contains("no built-in resource", missing.Error);
        Assert.Equal("local", Encoding.UTF8.GetString((byte[])local.Value!));
        Assert.Equal("hello", web.Value);
        Assert.Equal("http 404", web404.Error);
        Assert.Equal("empty url", empty.Error);
        Assert.Equal(8, Assert.IsType<Texture>(pic.Value).Width);
        // With callbacks added by the Set_ methods, a request runs either onComplete or onError,
        // once. There is no extra onComplete with null as there is for callbacks passed to the
        // load call.
        Assert.True(new[] { data, template, text, missing, local, web, web404, empty, pic }.All(o => o.OnMainThread && o.Completions + o.Errors == 1));

        Restart();
        _server.Dispose();
        // The stopped server is used here just to form the same url, by which the picture is found
        // in the cache.
        var again = Resources2.Load_WebCache(_server["pic.png"]);
        Assert.True(again.IsCached);
        var o = Watch(again);
        StepUntil(() => o.Done);
        Assert.Equal(4, Assert.IsType<Texture>(o.Value).Height);
    }

    [Fact]
    public void ACallbackSetAfterTheLoad_RunsAtOnce_AndAThrowingOneHurtsNoOther()
    {
        var r = Resources2.Load_AssetBundle("themes:common|Frame");
        bool second = false;
        // The throwing callback comes first, so the second can run only if the exception was
        // caught between the two.
        r.Set_OnComplete(_ => throw new InvalidOperationException("boom")).Set_OnComplete(_ => second = true);
        StepUntil(() => r.isDone);
        Assert.IsType<Template>(r.asset);
        Assert.True(second);
        Assert.Contains(Errors, e => e.Contains("boom"));
        object? late = null;
        // The request is already done, so the callback runs inside this call and no frame is
        // needed before the check.
        r.Set_OnComplete(v => late = v);
        Assert.Same(r.asset, late);
    }

    [Fact]
    public void ALoadFromAnEarlierRun_NeverCallsIntoTheNextOne()
    {
        var o = Watch(Resources2.Load_AssetBundle("themes:theme_xmas"));
        // One frame lets the load get under way, so that there is something in flight when the run
        // ends.
        Host.Step();
        Restart();
        // the earlier run's load finishes and posts its completion into the new run's queue (no frame runs
        // meanwhile: a frame would take it before it could be seen)
        Assert.True(SpinWait.SpinUntil(() => MainThread.Pending > 0, 20_000), "the earlier load never finished");
        // These frames take the old completion from the queue. The outcome must stay untouched,
        // which shows that the callback was dropped and not just late.
        Host.Step(5);
        Assert.False(o.Done);
    }
}
