/*
 * Turns icon names and link tags in a text into inline images and clickable areas. Setting the
 * value rebuilds the output string and the link list, then binds a pooled image to each icon tag.
 * When the mesh is populated, the icons' quads are measured and collapsed, the images move to
 * those places and the links get their boxes, which clicks are later tested against. The steps
 * share vertex indices that count four vertices per character of the output string, tags included,
 * so string and indices must come from the same build.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Game.Texts;
using Tessera;

namespace Game.Widgets;

/// <summary>An icon name a <see cref="TextPic"/> turns into an inline sprite.</summary>
public class IconName
{
    /// <summary>
    /// Serves both as the literal text to search for and as the key that leads from the finished
    /// tag back to the sprite.
    /// </summary>
    public string name = "";
    public Sprite? sprite;
}

/// <summary>One link of a <see cref="TextPic"/>: its vertices, its target and a box per line it covers.</summary>
public class HrefInfo
{
    /// <summary>
    /// Vertex index, not character index: four per character of the output text, counted from the
    /// first character of the link's words.
    /// </summary>
    public int startIndex;
    public int endIndex;
    public string name = "";
    public readonly List<Rect> boxes = new();
}

/// <summary>The event of a link click; listeners get the link's target.</summary>
public class HrefClickEvent
{
    public event Action<string>? Clicked;
    public void Invoke(string target) => Clicked?.Invoke(target);
}

/// <summary>A game text with inline sprite icons (named in the text) and clickable links
/// ("&lt;a href=target&gt;words&lt;/a&gt;").</summary>
public class TextPic : TextBri, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler
{
    static readonly Regex s_Regex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", RegexOptions.Singleline | RegexOptions.Compiled);
    static readonly Regex s_HrefRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);
    /// <summary>
    /// Shared by all instances, so GetOutputText must empty it first and must not run on two
    /// threads at once.
    /// </summary>
    static readonly StringBuilder s_TextBuilder = new();

    [NonSerialized] public readonly List<Image> m_ImagesPool = new();
    /// <summary>
    /// Fourth vertex of each icon tag's first character; entry k belongs to image k of the pool.
    /// </summary>
    readonly List<int> m_ImagesVertexIndex = new();
    public string fixedString = "";
    string m_OutputText = "";
    public IconName[] inspectorIconList = Array.Empty<IconName>();
    public float ImageScalingFactor = 1f;
    public string hyperlinkColor = "blue";
    public Vector2 imageOffset = Vector2.Zero;
    public Button? button;
    /// <summary>
    /// Icon places measured by the last OnPopulateMesh, kept so that UpdateQuadImage can apply
    /// them.
    /// </summary>
    [NonSerialized] public readonly List<Vector2> positions = new();
    readonly List<HrefInfo> m_HrefInfos = new();
    readonly HrefClickEvent m_OnHrefClick = new();

    public HrefClickEvent onHrefClick => m_OnHrefClick;

    /// <summary>The links of the text as last laid out.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>The text laid out: icon tags and coloured links.</summary>
    public string OutputText => m_OutputText;

    /// <summary>
    /// Layout must use the rewritten string, because the icon and link indices are offsets into it.
    /// </summary>
    protected override ReadOnlySpan<char> LaidOutText => m_OutputText;

    public override string Value
    {
        get => base.Value;
        set
        {
            base.Value = value;
            UpdateQuadImage();
            SetVerticesDirty();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateQuadImage();
    }

    /// <summary>
    /// Without a button this stays null: Highlight then does nothing and OnPointerExit falls back
    /// to the text's own colour.
    /// </summary>
    protected override void Start() => button = GetComponent<Button>();

    /// <summary>The text with icon names made icon tags and links coloured; the links are listed anew.</summary>
    public string GetOutputText()
    {
        s_TextBuilder.Length = 0;
        m_HrefInfos.Clear();
        fixedString = text;
        foreach (var icon in inspectorIconList)
        {
            if (string.IsNullOrEmpty(icon?.name)) continue;
            // Each replacement runs over the result of the earlier ones, tags included, so array
            // order matters when one name contains another. The invariant culture keeps the size
            // in the form s_Regex can match.
            fixedString = fixedString.Replace(icon.name, "<quad name=" + icon.name + " size=" + FontSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " width=1 />", StringComparison.Ordinal);
        }
        int index = 0;
        foreach (Match m in s_HrefRegex.Matches(fixedString))
        {
            s_TextBuilder.Append(fixedString, index, m.Index - index);
            s_TextBuilder.Append("<color=#").Append(hyperlinkColor).Append('>');
            var group = m.Groups[2].Value;
            // Taken after the colour tag is appended, so the tag's characters count too. With "Hi
            // <a href=x>you</a>" and colour 0000FF, 3 + 15 characters precede the words, giving
            // vertices 72 to 83.
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = s_TextBuilder.Length * 4,
                endIndex = (s_TextBuilder.Length + group.Length) * 4 - 1,
                name = m.Groups[1].Value,
            });
            s_TextBuilder.Append(group).Append("</color>");
            index = m.Index + m.Length;
        }
        s_TextBuilder.Append(fixedString, index, fixedString.Length - index);
        return s_TextBuilder.ToString();
    }

    /// <summary>Lays the icons' images out for the current text: one pooled image per icon tag.</summary>
    public void UpdateQuadImage()
    {
        m_OutputText = GetOutputText();
        m_ImagesVertexIndex.Clear();
        // An inactive object still gets its new output text and links, but its images are left
        // alone.
        if (!Awoken()) return;
        foreach (Match m in s_Regex.Matches(m_OutputText))
        {
            // A tag at character 5 owns vertices 20 to 23, so 23 is stored.
            m_ImagesVertexIndex.Add(m.Index * 4 + 3);
            m_ImagesPool.RemoveAll(static i => i == null || i.IsDestroyed);
            // An empty pool first adopts images already among the children; the text's own object
            // is excluded so that an image on it is never used as an icon.
            if (m_ImagesPool.Count == 0)
                foreach (var child in GetComponentsInChildren<Image>())
                    if (child.SceneObject != SceneObject) m_ImagesPool.Add(child);
            // One new image is enough here, since the number of indices grows by one per tag.
            if (m_ImagesVertexIndex.Count > m_ImagesPool.Count)
            {
                var go = SceneObject.CreateUI("Icon", Transform);
                go.Layer = SceneObject.Layer;
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalRotation = 0;
                go.Transform.LocalScale = Vector3.One;
                m_ImagesPool.Add(go.AddComponent<Image>());
            }
            int i = m_ImagesVertexIndex.Count - 1;
            var img = m_ImagesPool[i];
            var name = m.Groups[1].Value;
            // The lookup is skipped when the sprite already fits; a tag name with no list entry
            // leaves the current sprite in place.
            if (img.Sprite == null || img.Sprite.Name != name)
            {
                var entry = inspectorIconList.FirstOrDefault(e => e?.name == name);
                if (entry != null) img.Sprite = entry.sprite;
            }
            float size = FontSize * ImageScalingFactor;
            img.RectTransform!.SizeDelta = new Vector2(size, size);
            img.Enabled = true;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            // Equal counts guarantee that positions[i] exists; otherwise the image stays where it
            // is.
            if (positions.Count == m_ImagesPool.Count) img.RectTransform.AnchoredPosition = positions[i];
        }
        // Images beyond the number of tags are switched off, not destroyed, so a later text can
        // reuse them.
        for (int i = m_ImagesVertexIndex.Count; i < m_ImagesPool.Count; i++)
            if (m_ImagesPool[i] is { IsDestroyed: false } spare) spare.Enabled = false;
    }

    bool Awoken() => !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        int count = vh.CurrentVertCount;
        positions.Clear();
        for (int k = 0; k < m_ImagesVertexIndex.Count && k < m_ImagesPool.Count; k++)
        {
            int v = m_ImagesVertexIndex[k];
            // Layout may yield fewer vertices than the text implies; such an icon gets no
            // position.
            if (v >= count || v < 3) continue;
            var img = m_ImagesPool[k];
            var p = vh.GetVertex(v).Position;
            var half = img.RectTransform!.SizeDelta / 2;
            positions.Add(new Vector2(p.X, p.Y) + half + imageOffset);
            var anchor = vh.GetVertex(v - 3);
            // Moving the other three corners onto the first gives the quad no area, so no glyph
            // shows behind the image. The position had to be read before this.
            for (int j = v - 2; j <= v; j++)
            {
                var vert = vh.GetVertex(j);
                vert.Position = anchor.Position;
                vh.SetUIVertex(vert, j);
            }
        }
        m_ImagesVertexIndex.Clear();
        // Applies the positions just measured. It also replaces the HrefInfo objects, so the boxes
        // must be filled after this call, not before.
        UpdateQuadImage();
        foreach (var href in m_HrefInfos)
        {
            href.boxes.Clear();
            // A link that starts past the generated vertices keeps no box and cannot be clicked.
            if (href.startIndex >= count) continue;
            var first = vh.GetVertex(href.startIndex).Position;
            float minX = first.X, minY = first.Y, maxX = first.X, maxY = first.Y;
            for (int i = href.startIndex; i < href.endIndex && i < count; i++)
            {
                var p = vh.GetVertex(i).Position;
                // A vertex left of the box so far means the link has wrapped. If a box spans x 100
                // to 180 and the next vertex is at 0, that box is stored and a new one starts at
                // 0.
                if (p.X < minX)
                {
                    href.boxes.Add(new Rect(minX, minY, maxX - minX, maxY - minY));
                    minX = maxX = p.X; minY = maxY = p.Y;
                }
                else
                {
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                }
            }
            href.boxes.Add(new Rect(minX, minY, maxX - minX, maxY - minY));
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        // Boxes are filled only while the mesh is populated, so the mesh is requested before they
        // are read.
        GetMesh();
        var local = UiSpace.ScreenToLocal(Transform, e.Position);
        foreach (var href in m_HrefInfos)
            foreach (var box in href.boxes)
                if (local.X >= box.X && local.X <= box.XMax && local.Y >= box.Y && local.Y <= box.YMax)
                {
                    // Returning straight after the event gives one event per click, and lets a
                    // listener set a new text, which clears the list being enumerated.
                    m_OnHrefClick.Invoke(href.name);
                    return;
                }
    }

    /// <summary>Opens a link's target in the browser; only http and https addresses open.</summary>
    public static bool OpenHref(string target) => Browser.OpenUrl(target);

    public void OnPointerEnter(PointerEvent e) => Highlight();
    public void OnSelect() => Highlight();

    void Highlight()
    {
        // Icons change colour only while the button is active and enabled.
        if (m_ImagesPool.Count == 0 || button is not { IsActiveAndEnabled: true }) return;
        foreach (var img in m_ImagesPool) if (!img.IsDestroyed) img.Color = button.Colors.HighlightedColor;
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (m_ImagesPool.Count == 0) return;
        var c = button is { IsActiveAndEnabled: true } ? button.Colors.NormalColor : Color;
        foreach (var img in m_ImagesPool) if (!img.IsDestroyed) img.Color = c;
    }
}
