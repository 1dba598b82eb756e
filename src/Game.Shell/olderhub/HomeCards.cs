/*
 * Drives two moving pieces of the older home screen. LastPlayItem hooks a drag source in Start,
 * and its drag handler only shifts the parent content; Update then reads how far the cover has
 * moved from its resting place and derives the card's sizes, tints and offsets from that one
 * ratio. SliderHomeButton starts a routine when enabled, which drains the current item's bar,
 * advances currentIndexObj and fades to the next item until the component is disabled. The two
 * classes share no state.
 */
using System;
using System.Collections;
using System.Numerics;
using Game.Config;
using Game.Framework;
using Game.Widgets;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>The older home screen's card of the last played song: dragged up, its cover grows and turns while the
    /// title shrinks and the play button gives way to the tray's own.</summary>
    public sealed class LastPlayItem : Component
    {
        public Text? lbSongTitle;
        public Transform? coverTf;
        public Transform? lbSongTf;
        public Transform? trayDecorTf;
        public Transform? posAutoScoll;
        public Transform? topEndScroll;
        public Transform? parentContent;
        public DragHomeEffect? dragHome;
        public Image? trayDecorSpriteBtnPlay;
        public Image? btnPlay;
        public Transform? datumPoint;
        public Color colorBtn = Color.White;
        public Color trayDecorColor = Color.White;
        public Vector2 posTrayStart;
        public Vector2 posTrayEnd;
        public Vector2 tranlateTray;
        public Vector2 startCover;
        public float distance;
        public float scale;

        ConfigSongDataItem? model;

        public ConfigSongDataItem? Model
        {
            get => model;
            set
            {
                // Setting the same object again does nothing, so a name changed inside that object
                // is not picked up; null after a song empties the title.
                if (ReferenceEquals(value, model)) return;
                model = value;
                if (lbSongTitle != null) lbSongTitle.Value = value?.songName ?? "";
            }
        }

        protected override void Start()
        {
            if (dragHome != null)
            {
                dragHome.onDrag += OnDrag;
                dragHome.onDragEnd += OnDragEnd;
            }
            tranlateTray = posTrayStart;
        }

        /// <summary>
        /// False until the first Update that has a cover, so startCover and distance are measured
        /// once and later drags are compared with that fixed place.
        /// </summary>
        bool _placed;

        // the reference places are taken once the canvas has laid the card out (the frame after its start)
        void TakePlaces()
        {
            _placed = true;
            if (coverTf != null) startCover = new Vector2(coverTf.Position.X, coverTf.Position.Y);
            // Without a datum point distance keeps its default of 0, which Update reads as a card
            // that stays at rest, so it never divides by it.
            if (datumPoint != null && coverTf != null)
                distance = Vector2.Distance(new Vector2(datumPoint.Position.X, datumPoint.Position.Y), startCover);
        }

        protected override void OnDestroy()
        {
            // Mirrors Start, so the drag source does not go on calling a destroyed card; removing
            // a handler that was never added is harmless.
            if (dragHome == null) return;
            dragHome.onDrag -= OnDrag;
            dragHome.onDragEnd -= OnDragEnd;
        }

        public void OnDrag(Vector2 delta)
        {
            // Only the content moves here; the card's look follows in Update, which sees the
            // cover's new position.
            if (parentContent != null) parentContent.LocalPosition += new Vector3(0, delta.Y / 2 * Time.SmoothDeltaTime, 0);
        }

        // a drag that ends above the auto-scroll mark settles where it stands
        public void OnDragEnd() { }

        protected override void Update()
        {
            if (coverTf == null) return;
            // Must come before the comparison below, which needs startCover and distance.
            if (!_placed) TakePlaces();
            float coverY = coverTf.Position.Y;
            // a card without a reference distance cannot grow: it stays at rest
            if (startCover.Y > coverY || distance <= 0)
            {
                SetScale(coverTf, 1);
                if (lbSongTf != null) SetScale(lbSongTf, 1);
                if (trayDecorTf != null) trayDecorTf.LocalPosition = new Vector3(posTrayStart, trayDecorTf.LocalPosition.Z);
                if (btnPlay != null) btnPlay.Color = colorBtn with { A = 1 };
                if (trayDecorSpriteBtnPlay != null) trayDecorSpriteBtnPlay.Color = trayDecorColor with { A = 0 };
                return;
            }
            // The share of the reference distance covered, capped at one half. With a distance of
            // 200, a cover 50 away gives 0.25, and 100 or more gives 0.5, so the cover grows to at
            // most 1.5 and the title shrinks to no less than 0.5.
            scale = Math.Clamp(Vector2.Distance(new Vector2(coverTf.Position.X, coverY), startCover) / distance, 0f, 0.5f);
            SetScale(coverTf, 1 + scale);
            if (lbSongTf != null) SetScale(lbSongTf, 1 - scale);
            // Unlike the sizes, the turn adds up frame by frame, faster the further the cover is;
            // the resting branch does not undo it, so the cover keeps the angle it reached.
            coverTf.LocalRotation -= scale * 50 * Time.SmoothDeltaTime;
            if (trayDecorTf != null)
                trayDecorTf.LocalPosition = new Vector3(posTrayStart.X, posTrayStart.Y - (posTrayEnd.Y + 2 * scale * posTrayStart.Y), trayDecorTf.LocalPosition.Z);
            // Doubling scale stretches its 0 to 0.5 range over the full alpha range: at 0.25 both
            // buttons are half visible, at 0.5 the tray's is opaque and the card's own is gone.
            if (trayDecorSpriteBtnPlay != null) trayDecorSpriteBtnPlay.Color = trayDecorColor with { A = 2 * scale };
            if (btnPlay != null) btnPlay.Color = colorBtn with { A = 1 - 2 * scale };
        }

        static void SetScale(Transform t, float s) => t.LocalScale = new Vector3(s, s, t.LocalScale.Z);
    }

    /// <summary>A group of home buttons shown one at a time: each stays while its bar runs down, then the next fades
    /// in. It runs only where the play-button experiment asks for it.</summary>
    public sealed class SliderHomeButton : Component
    {
        public const string PREF_AB_BTNPLAYHOME = "CACHE_AB_TEST_BTNPLAYHOME";
        public const int Steps = 30;
        public const float FadeSeconds = 0.35f;

        /// <summary>
        /// objActive sets how many items rotate; objSwich and objslider are matched to it by index
        /// and may be shorter, in which case Marker and Bar give null.
        /// </summary>
        public SceneObject[] objActive = Array.Empty<SceneObject>();
        public SceneObject[] objSwich = Array.Empty<SceneObject>();
        public UIProgressBar[] objslider = Array.Empty<UIProgressBar>();
        public SceneObject? groupSwich;
        public int currentIndexObj;
        public Routine? Routine;
        public float timeWaiting = 8f;

        /// <summary>Picks the first item shown.</summary>
        static Random Random => GameRandom.Of(GameRandom.HomeSlider);

        protected override void OnEnable()
        {
            // Needs both the config switch and a stored value of exactly 1; a missing preference
            // reads as -1 and leaves the group alone.
            if (!ConfigManager.Instance.GameConfigs.enableSwichPlayBtnHome || Prefs.GetInt(PREF_AB_BTNPLAYHOME, -1) != 1) return;
            // a group without items has nothing to rotate
            if (objActive.Length == 0) return;
            groupSwich?.SetActive(true);
            // A second loop would advance the same currentIndexObj, so an earlier one is stopped
            // before a new one starts.
            StopRoutine(Routine);
            currentIndexObj = Random.Next(objActive.Length);
            for (int i = 0; i < objActive.Length; i++)
            {
                if (i == currentIndexObj)
                {
                    objActive[i].SetActive(true);
                    // An earlier run may have faded this item to 0, so its alpha is put back
                    // before it is shown.
                    SetAlpha(objActive[i], 1);
                    Marker(i)?.SetActive(true);
                    if (Bar(i) is { } bar) bar.value = 1;
                }
                else if (objActive[i].ActiveSelf)
                {
                    objActive[i].SetActive(false);
                    Marker(i)?.SetActive(false);
                }
            }
            Routine = StartRoutine(Rotate());
        }

        protected override void OnDisable() => StopRoutine(Routine);

        SceneObject? Marker(int i) => i < objSwich.Length ? objSwich[i] : null;
        UIProgressBar? Bar(int i) => i < objslider.Length ? objslider[i] : null;

        static void SetAlpha(SceneObject o, float a)
        {
            if (o.GetComponent<CanvasGroup>() is { } g) g.Alpha = a;
        }

        IEnumerator Rotate()
        {
            while (true)
            {
                // Counts 30 down to 0 inclusive, which makes 31 waits: with 8 seconds each lasts
                // about 0.267 and an item stays about 8.27 seconds. The float cast keeps k / Steps
                // from being cut to whole numbers.
                for (int k = Steps; k >= 0; k--)
                {
                    if (Bar(currentIndexObj) is { } bar) bar.value = k / (float)Steps;
                    yield return new WaitForSeconds(timeWaiting / Steps);
                }
                // Wraps round, so with three items 2 is followed by 0; a lone item follows itself
                // and just has its bar refilled.
                currentIndexObj = (currentIndexObj + 1) % objActive.Length;
                for (int i = 0; i < objActive.Length; i++)
                {
                    var o = objActive[i];
                    var g = o.GetComponent<CanvasGroup>();
                    if (i == currentIndexObj)
                    {
                        o.SetActive(true);
                        // The fade is tagged with its group so that the Kill before the next fade
                        // can find it; otherwise two fades could pull the same alpha in opposite
                        // directions.
                        if (g != null) { Tween.Kill(g); g.TweenFade(1, FadeSeconds).SetTarget(g); }
                        Marker(i)?.SetActive(true);
                        if (Bar(i) is { } b) b.value = 1;
                    }
                    else if (o.ActiveSelf)
                    {
                        // The outgoing item is faded but stays active; the next OnEnable is what
                        // deactivates it.
                        if (g != null) { Tween.Kill(g); g.TweenFade(0, FadeSeconds).SetTarget(g); }
                        Marker(i)?.SetActive(false);
                    }
                }
            }
        }
    }
}
