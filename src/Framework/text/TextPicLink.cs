using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>
/// A UI text with pictures and links. A picture tag
/// <c>&lt;quad name=PATH x=W y=H width=R /&gt;</c> keeps one empty cell in the text (R times the font size wide)
/// and lays an image of the sprite at PATH, W × H units, over it; a link tag
/// <c>&lt;link color=C data=D&gt;TEXT&lt;/link&gt;</c> shows TEXT in colour C and raises <see cref="onHrefClick"/> with D
/// when it is clicked. Anything that is not a well-formed tag is shown as it is.
/// <para>
/// Pictures and link boxes are placed from where the layout put their characters, so they stay right after other
/// markup, in any alignment and pivot, and a link wrapped over lines gets one box per line. Both patterns match in
/// time linear in the text (a chat line may be hostile).
/// </para>
/// </summary>
[LuaClass("cs.TextPicLink", Export = LuaExport.Marked)]
public class TextPicLink : Label, IPointerClickHandler
{
    /// <summary>One picture slot: its image node and the asset of the sprite it shows.</summary>
    public class ImageInfo
    {
        public Image? img;
        public AssetObj? asset;
        public string? path;
    }

    /// <summary>One link of the current text: its characters in the output text, its data, its boxes (one per line).</summary>
    public class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = string.Empty;
        public readonly List<Rect> boxes = new();
    }

    public const string ImageNodeName = "TextPicLink.Image";
    private const RegexOptions PatternOptions = RegexOptions.Singleline | RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;

    private string m_OutputText = string.Empty;
    private readonly List<ImageInfo> m_ImagesPool = new();
    // For each picture of the current text, where its tag starts in the output text.
    private readonly List<int> m_ImagesVertexIndex = new();
    private readonly List<HrefInfo> m_HrefInfos = new();
    private static readonly StringBuilder s_TextBuilder = new();
    private UiEvent<string> m_OnHrefClick = new();
    private static readonly Regex s_ImageRegex = new(@"<quad name=(.+?) x=(\d*\.?\d+%?) y=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", PatternOptions);
    private static readonly Regex s_HrefRegex = new(@"<link color=(.+?) data=(.*?)>(.*?)</link>", PatternOptions);

    [LuaMember]
    public UiEvent<string> onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value ?? new UiEvent<string>(); }

    public string OutputText => m_OutputText;

    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    public IReadOnlyList<ImageInfo> Images => m_ImagesPool;

    protected override string TextForLayout => m_OutputText;

    protected override void OnTextChanged() => UpdateQuadImage();

    /// <summary>Marks the text for drawing again and brings its picture slots in line with it.</summary>
    [LuaMember]
    public new void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        UpdateQuadImage();
    }

    /// <summary>
    /// The text with each link tag replaced by its text in a colour tag (no colour when C is not one). Records the
    /// links, each with the output indices of its first and last visible character.
    /// </summary>
    public virtual string GetOutputText(string a_text)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int last = 0;
        foreach (Match match in s_HrefRegex.Matches(a_text))
        {
            s_TextBuilder.Append(a_text, last, match.Index - last);
            string color = match.Groups[1].Value;
            bool colored = HtmlColor.TryParse(color, out _);
            if (colored)
            {
                s_TextBuilder.Append("<color=").Append(color).Append('>');
            }
            int start = s_TextBuilder.Length;
            s_TextBuilder.Append(match.Groups[3].Value);
            m_HrefInfos.Add(new HrefInfo { startIndex = start, endIndex = s_TextBuilder.Length - 1, name = match.Groups[2].Value });
            if (colored)
            {
                s_TextBuilder.Append("</color>");
            }
            last = match.Index + match.Length;
        }
        s_TextBuilder.Append(a_text, last, a_text.Length - last);
        return s_TextBuilder.ToString();
    }

    /// <summary>Rewrites the output text and gives each picture of it a slot with its sprite and size.</summary>
    private void UpdateQuadImage()
    {
        m_OutputText = GetOutputText(Text);
        m_ImagesVertexIndex.Clear();
        int count = 0;
        foreach (Match match in s_ImageRegex.Matches(m_OutputText))
        {
            m_ImagesVertexIndex.Add(match.Index);
            if (m_ImagesPool.Count <= count)
            {
                m_ImagesPool.Add(new ImageInfo { img = NewImage() });
            }
            ImageInfo slot = m_ImagesPool[count];
            string path = match.Groups[1].Value;
            if (slot.asset == null || slot.path != path)
            {
                ReleaseSprite(slot);
                slot.asset = AssetManager.Get().CreateObject(path, typeof(Sprite), true, false);
                slot.path = path;
            }
            Sprite? sprite = slot.asset.LoadState == EAssetLoadState.Done ? slot.asset.m_obj as Sprite : null;
            if (slot.img is { IsAlive: true } image)
            {
                image.Sprite = sprite;
                image.RectTransform.SizeDelta = new Vector2(Size(match.Groups[2].Value), Size(match.Groups[3].Value));
                // A sprite that does not exist leaves the cell empty rather than a white box.
                image.Enabled = sprite != null;
            }
            count++;
        }
        for (int i = count; i < m_ImagesPool.Count; i++)
        {
            if (m_ImagesPool[i].img is { IsAlive: true } spare)
            {
                spare.Enabled = false;
            }
        }
        InvalidateText();
    }

    /// <summary>A picture size in units; a percentage is of the font size.</summary>
    private float Size(string a_value)
    {
        bool percent = a_value.EndsWith('%');
        string number = percent ? a_value[..^1] : a_value;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            return 0;
        }
        return Math.Min(percent ? value * FontSize / 100f : value, 4096f);
    }

    private Image NewImage()
    {
        var node = new Node(ImageNodeName, Node);
        node.Layer = Node.Layer;
        RectTransform rt = node.AddComponent<RectTransform>();
        node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        Image image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private static void ReleaseSprite(ImageInfo a_slot)
    {
        if (a_slot.asset != null)
        {
            AssetManager.Get().DestroyObject(a_slot.asset);
            a_slot.asset = null;
        }
        a_slot.path = null;
    }

    protected override void OnPopulateMesh(Engine.UI.VertexHelper mesh)
    {
        base.OnPopulateMesh(mesh);
        Vector2 pivot = RectTransform.Pivot;
        for (int i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            if (m_ImagesPool[i].img is not { IsAlive: true } image)
            {
                continue;
            }
            if (!TryGetCharacterCell(m_ImagesVertexIndex[i], out Rect cell, out _))
            {
                // Cut off with its line.
                image.Enabled = false;
                continue;
            }
            image.Enabled = image.Sprite != null;
            RectTransform rt = image.RectTransform;
            // Anchored at this text's pivot, the anchored position is the local position: right for any pivot.
            rt.AnchorMin = pivot;
            rt.AnchorMax = pivot;
            Vector2 size = rt.SizeDelta;
            rt.AnchoredPosition = new Vector2(cell.X + size.X * 0.5f, cell.Y + size.Y * 0.5f - 3);
        }
        foreach (HrefInfo href in m_HrefInfos)
        {
            BuildBoxes(href);
        }
    }

    /// <summary>One box per line the link's characters lie on.</summary>
    private void BuildBoxes(HrefInfo a_href)
    {
        a_href.boxes.Clear();
        int boxLine = -1;
        float left = 0, right = 0, bottom = 0, top = 0;
        for (int i = a_href.startIndex; i <= a_href.endIndex; i++)
        {
            if (!TryGetCharacterCell(i, out Rect cell, out int line))
            {
                continue;
            }
            if (line != boxLine)
            {
                if (boxLine >= 0)
                {
                    a_href.boxes.Add(new Rect(left, bottom, right - left, top - bottom));
                }
                boxLine = line;
                left = cell.X;
                right = cell.XMax;
                bottom = cell.Y;
                top = cell.YMax;
                continue;
            }
            left = MathF.Min(left, cell.X);
            right = MathF.Max(right, cell.XMax);
            bottom = MathF.Min(bottom, cell.Y);
            top = MathF.Max(top, cell.YMax);
        }
        if (boxLine >= 0)
        {
            a_href.boxes.Add(new Rect(left, bottom, right - left, top - bottom));
        }
    }

    /// <summary>
    /// A click on a link box raises <see cref="onHrefClick"/> with the first such link's data; a click beside the
    /// links goes on to the first click handler above the text (the bubble or button it sits in).
    /// </summary>
    [LuaMember]
    public void OnPointerClick(PointerEventData e)
    {
        if (RectTransform.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out Vector2 local) && RaiseClickAt(local))
        {
            return;
        }
        UiEvents.ExecuteUpwards(Node.Parent, e, UiEvents.PointerClick);
    }

    /// <summary>Raises the link whose box holds <paramref name="a_local"/> (local units); false when none does.</summary>
    public bool RaiseClickAt(Vector2 a_local)
    {
        foreach (HrefInfo href in m_HrefInfos)
        {
            foreach (Rect box in href.boxes)
            {
                if (a_local.X >= box.X && a_local.X < box.X + box.Width && a_local.Y >= box.Y && a_local.Y < box.Y + box.Height)
                {
                    m_OnHrefClick.Invoke(href.name);
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Gives back every picture's sprite; the image nodes stay, hidden, for the next text.</summary>
    [LuaMember]
    public void Clear()
    {
        foreach (ImageInfo slot in m_ImagesPool)
        {
            ReleaseSprite(slot);
            if (slot.img is { IsAlive: true } image)
            {
                image.Sprite = null;
                image.Enabled = false;
            }
        }
        m_ImagesPool.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (ImageInfo slot in m_ImagesPool)
        {
            ReleaseSprite(slot);
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (TextPicLink)source;
        // The copied image nodes become this text's slots; sprites are loaded again for the copy.
        foreach (ImageInfo slot in s.m_ImagesPool)
        {
            m_ImagesPool.Add(new ImageInfo { img = map.Remap(slot.img) });
        }
        UpdateQuadImage();
    }
}
