using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace LuaFramework;

/// <summary>
/// A text label that draws each known emoji code (a bracketed word such as "[smile]") as one
/// square picture of the emoji atlas in place of the code's characters, and closes the gap the
/// hidden characters leave, also where a code wraps onto the next line. Emoji quads carry their
/// atlas square in the second texture channel; glyph quads leave it at zero, which is how
/// <see cref="EmojiMaterial"/>'s shader tells them apart.
/// </summary>
public partial class EmojiText : TextLabel
{
    /// <summary>The share of a square's side its picture is inset by, half on each edge, so neighbours do not bleed in.</summary>
    const float InsetShare = 1f / 64f;

    /// <summary>The parsed emoji table, shared by every label of the process; loaded once, from the first table a label populates with.</summary>
    /// <summary>The emoji table of the current session, read from the first label that has one.</summary>
    public static Dictionary<string, EmojiInfo>? EmojiIndex
    {
        get => HallSession.Current?.EmojiIndex;
        set => HallSession.Require().EmojiIndex = value;
    }

    TextAsset? m_Emoji;
    Texture? _emojiAtlas;
    readonly Vertex[] m_TempVerts = new Vertex[4];
    // Emoji of the current text by the index of their code's first character; rebuilt at every population.
    readonly Dictionary<int, EmojiInfo> _emojiAt = new();
    // How far left each character is drawn after the gaps of hidden codes close, by index; rebuilt at every population.
    readonly List<float> _shiftAt = new();
    bool _emojiDrawn;   // the last population drew emoji as pictures

    [GeneratedRegex(@"\[[a-z0-9A-Z]+\]")]
    private static partial Regex CodePattern();

    /// <summary>The emoji table: a header line, then per emoji tab-separated fields, the code second and x, y and size fourth to sixth.</summary>
    public TextAsset? Emoji
    {
        get => m_Emoji;
        set
        {
            if (!PropertyUtility.SetClass(ref m_Emoji, value))
                return;
            LayoutGenerator.Invalidate();
            MarkMeshDirty();
        }
    }

    /// <summary>The emoji atlas image; setting it gives the label the material that draws emoji from it.</summary>
    public Texture? EmojiAtlas
    {
        get => _emojiAtlas;
        set
        {
            if (!PropertyUtility.SetClass(ref _emojiAtlas, value))
                return;
            Material = value is null ? null : EmojiMaterial.For(value);
        }
    }

    protected override void PopulateMesh(MeshBuilder toFill)
    {
        if (EmojiIndex is null && m_Emoji is not null)
            EmojiIndex = LoadTable(m_Emoji.Text, Runtime.Log);

        _emojiAt.Clear();
        _shiftAt.Clear();
        _emojiDrawn = false;
        var text = Text;
        if (RichText && EmojiIndex is { Count: > 0 } index)
        {
            var lookup = index.GetAlternateLookup<ReadOnlySpan<char>>();
            foreach (var match in CodePattern().EnumerateMatches(text))
            {
                if (!lookup.TryGetValue(text.AsSpan(match.Index, match.Length), out var info))
                    continue;
                info.len = match.Length;
                _emojiAt[match.Index] = info;
            }
        }

        var generator = LayoutGenerator;
        generator.Populate(text, GetLayoutSettings(RectNode.Size));
        var reference = AlignmentPoint();
        var roundingOffset = SnapToPixels(reference) - reference;
        var verts = generator.Vertices;
        float unitsPerPixel = 1f / PixelsPerUnit;
        int vertCount = verts.Count - 4;
        toFill.Clear();

        if (roundingOffset != Vector2.Zero)
        {
            for (int i = 0; i < vertCount; i++)
            {
                int slot = i & 3;
                var v = verts[i];
                v.Position = new Vector3(v.Position.X * unitsPerPixel + roundingOffset.X, v.Position.Y * unitsPerPixel + roundingOffset.Y, v.Position.Z);
                m_TempVerts[slot] = v;
                if (slot == 3)
                    toFill.AddQuad(m_TempVerts);
            }
            return;
        }

        if (vertCount <= 0)
            return;
        _emojiDrawn = true;
        float lineBottom = verts[3].Position.Y;
        float shift = 0f, carried = 0f;
        for (int i = 0; i < vertCount; i++)
        {
            if ((i & 3) == 0 && _emojiAt.TryGetValue(i / 4, out var emoji))
            {
                // A square as high as the opening bracket's quad, starting at its left edge.
                float width = 3f * (verts[i + 1].Position.X - verts[i].Position.X);
                m_TempVerts[3] = verts[i];
                m_TempVerts[2] = verts[i + 1];
                m_TempVerts[1] = verts[i + 2];
                m_TempVerts[0] = verts[i + 3];
                m_TempVerts[2].Position.X += width;
                m_TempVerts[1].Position.X += width;
                float overshoot = (m_TempVerts[2].Position.X - m_TempVerts[3].Position.X) - (m_TempVerts[2].Position.Y - m_TempVerts[1].Position.Y);
                m_TempVerts[2].Position.X -= overshoot;
                m_TempVerts[1].Position.X -= overshoot;

                if (verts[i].Position.Y < lineBottom)
                {
                    lineBottom = verts[i + 3].Position.Y;
                    shift = carried;
                    carried = 0f;
                }
                float applied = shift;

                // Close the gap of the hidden characters: measured to the last one still on the emoji's line.
                int wrapped = -1;
                for (int j = emoji.len - 1; j > 0; j--)
                {
                    if (verts[i + 4 * j].Position.Y >= verts[i + 3].Position.Y)
                    {
                        shift += verts[i + 4 * j + 1].Position.X - m_TempVerts[2].Position.X;
                        break;
                    }
                    wrapped = i + 4 * j;
                }
                int after = i + 4 * emoji.len;
                if (wrapped >= 0 && after < verts.Count)
                    carried = verts[after].Position.X - verts[wrapped].Position.X;

                float inset = emoji.size * InsetShare * 0.5f;
                for (int s = 0; s < 4; s++)
                {
                    ref var v = ref m_TempVerts[s];
                    v.Position = new Vector3((v.Position.X - applied) * unitsPerPixel, v.Position.Y * unitsPerPixel, v.Position.Z);
                }
                m_TempVerts[0].Uv1 = new Vector2(emoji.x + inset, emoji.y + inset);
                m_TempVerts[1].Uv1 = new Vector2(emoji.x + emoji.size - inset, emoji.y + inset);
                m_TempVerts[2].Uv1 = new Vector2(emoji.x + emoji.size - inset, emoji.y + emoji.size - inset);
                m_TempVerts[3].Uv1 = new Vector2(emoji.x + inset, emoji.y + emoji.size - inset);
                toFill.AddQuad(m_TempVerts);
                for (int k = 0; k < emoji.len; k++)
                    _shiftAt.Add(applied);
                i += 4 * emoji.len - 1;
                continue;
            }

            int slotIndex = i & 3;
            if (slotIndex == 0 && verts[i].Position.Y < lineBottom)
            {
                lineBottom = verts[i + 3].Position.Y;
                shift = carried;
                carried = 0f;
            }
            if (slotIndex == 0)
                _shiftAt.Add(shift);
            var vertex = verts[i];
            vertex.Position = new Vector3((vertex.Position.X - shift) * unitsPerPixel, vertex.Position.Y * unitsPerPixel, vertex.Position.Z);
            m_TempVerts[slotIndex] = vertex;
            if (slotIndex == 3)
                toFill.AddQuad(m_TempVerts);
        }
        // The end of the text: the pen after the last character, on the last line's shift.
        if (verts.Count >= 4 && verts[^1].Position.Y < lineBottom)
            shift = carried;
        _shiftAt.Add(shift);
    }

    /// <summary>Inside an emoji's code no caret stands: the picture is one character.</summary>
    public override bool SplitsShownCharacter(int index)
    {
        if (base.SplitsShownCharacter(index))
            return true;
        if (!_emojiDrawn)
            return false;
        foreach (var (start, info) in _emojiAt)
            if (index > start && index < start + info.len)
                return true;
        return false;
    }

    public override float DrawnShift(int index) =>
        _emojiDrawn && (uint)index < (uint)_shiftAt.Count ? _shiftAt[index] : 0f;

    /// <summary>
    /// Parses an emoji table. Empty lines are skipped and the first other line is the header. A code
    /// listed again, a line of fewer than six fields or with a coordinate that is not a number is
    /// logged and skipped, so one bad line costs that emoji only.
    /// </summary>
    public static Dictionary<string, EmojiInfo> LoadTable(string table, EngineLog log)
    {
        var map = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        bool header = true;
        int lineNumber = 0;
        foreach (var line in table.Split('\n'))
        {
            lineNumber++;
            if (line.Length == 0)
                continue;
            if (header)
            {
                header = false;
                continue;
            }
            var fields = line.Split('\t');
            if (fields.Length < 6)
            {
                log.Error($"emoji table line {lineNumber} is skipped: it has {fields.Length} fields, six are needed");
                continue;
            }
            if (!TryNumber(fields[3], out float x) || !TryNumber(fields[4], out float y) || !TryNumber(fields[5], out float size))
            {
                log.Error($"emoji table line {lineNumber} is skipped: the coordinates of {fields[1]} are not numbers");
                continue;
            }
            if (!map.TryAdd(fields[1], new EmojiInfo { x = x, y = y, size = size, len = 0 }))
                log.Error($"emoji table line {lineNumber} is skipped: the code {fields[1]} is listed twice");
        }
        return map;
    }

    static bool TryNumber(string field, out float value) =>
        float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Assignments that report whether they changed anything, for property setters.</summary>
    public static class PropertyUtility
    {
        public static bool SetColor(ref Color currentValue, Color newValue)
        {
            if (currentValue.R == newValue.R && currentValue.G == newValue.G && currentValue.B == newValue.B && currentValue.A == newValue.A)
                return false;
            currentValue = newValue;
            return true;
        }

        public static bool SetStruct<T>(ref T currentValue, T newValue) where T : struct
        {
            if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
                return false;
            currentValue = newValue;
            return true;
        }

        public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
        {
            if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue)))
                return false;
            currentValue = newValue;
            return true;
        }
    }
}
