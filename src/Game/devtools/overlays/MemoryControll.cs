using System;
using System.Globalization;
using System.Text;
using Game.Framework;
using Game.Texts;
using Tessera;

namespace Game.Devtools;

/// <summary>A panel of the frame rate, the memory the runtime holds (allocated, committed and committed but unused
/// bytes of the garbage collector, in whole megabytes) and the game's identity: its product name and the addresses
/// of its configuration.</summary>
public sealed class MemoryControll : Component
{
    public const float MB = 1048576f;
    /// <summary>The analytics user property that names how a player signed up.</summary>
    public const string SignUpProperty = "sign_up_method";

    public readonly StringBuilder tx = new(200);
    public string lbShow = "";
    public float updateInterval = 1;
    public float lastInterval;
    public int frames, framesavtick;
    public float framesav;
    public bool isShow;
    public string idservices = "", appname = "", fbID = "", configUrl = "", versionUrl = "";
    public float deltaTime;
    readonly GuiStyle _style = new() { Alignment = TextAnchor.UpperLeft, FontSize = 14, TextColor = Color.Green, Background = new Color(0, 0, 0, 0.6f), PaddingX = 6, PaddingY = 4 };

    protected override void Awake()
    {
        lastInterval = Time.RealTime;
        frames = framesavtick = 0;
        framesav = 0;
    }

    protected override void Start()
    {
        idservices = BuildSetting.Shipped.CloudProjectId;
        appname = BuildSetting.Shipped.ProductName;
        fbID = BuildSetting.Shipped.FacebookAppId;
        configUrl = System.IO.Path.GetFileName(GameSettingInitial.Instance?.configPIURL ?? "");
        versionUrl = System.IO.Path.GetFileName(GameSettingInitial.Instance?.gameVersionPIURL ?? "");
        isShow = true;
    }

    /// <summary>The garbage collector's figures in whole megabytes: allocated, committed, committed but unused.</summary>
    public static (long Allocated, long Reserved, long Unused) MemoryFigures()
    {
        var info = GC.GetGCMemoryInfo();
        long allocated = GC.GetTotalMemory(false), committed = Math.Max(info.TotalCommittedBytes, allocated);
        return ((long)(allocated / MB), (long)(committed / MB), (long)((committed - allocated) / MB));
    }

    protected override void Update()
    {
        if (!isShow) return;
        deltaTime += (Time.RealDeltaTime - deltaTime) * 0.1f;
        var (allocated, reserved, unused) = MemoryFigures();
        var c = CultureInfo.InvariantCulture;
        tx.Clear();
        tx.Append("FPS: ").Append((deltaTime > 0 ? 1f / deltaTime : 0).ToString("0.", c)).Append('\n');
        tx.AppendFormat(c, "TotalAllocatedMemory : {0}mb\n", allocated);
        tx.AppendFormat(c, "TotalReservedMemory : {0}mb\n", reserved);
        tx.AppendFormat(c, "TotalUnusedReservedMemory : {0}mb\n", unused);
        tx.AppendFormat(c, "Cloud project ID: {0}\nApp name: {1}\nFacebookID: {2}\nFirebaseID: {3}\nConfigURL: {4}\nVersionURL: {5}",
            idservices, appname, fbID, SignUpProperty, configUrl, versionUrl);
        lbShow = tx.ToString();
    }

    protected override void OnGUI()
    {
        if (!isShow || lbShow.Length == 0) return;
        var size = Gui.CalcSize(lbShow, _style);
        Gui.Box(new Rect(8, Screen.Height * 0.04f, size.X, size.Y), lbShow, _style);
    }
}
