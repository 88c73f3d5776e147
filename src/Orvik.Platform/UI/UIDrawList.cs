// The frame's UI as flat lists the desktop draws in order: triangles (texture, colour, clip) and text runs,
// in screen pixels from the TOP-left corner, y down. Rebuilt every frame into the same arrays.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.UI;

public struct UIVertex
{
    /// <summary>Pixels from the top-left corner, y down.</summary>
    public Vector2 Position;
    /// <summary>Texture coordinates, v = 0 at the picture's bottom row.</summary>
    public Vector2 UV;
    public Color Color;

    public UIVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position; UV = uv; Color = color;
    }
}

public enum UICommandKind { Triangles, Text }

public struct UIDrawCommand
{
    public UICommandKind Kind;
    /// <summary>Null draws plain colour.</summary>
    public Texture? Texture;
    /// <summary>Triangles: the first vertex and the vertex count (three per triangle). Text: the run index.</summary>
    public int First, Count;
    /// <summary>Pixels (top-left origin) outside which nothing of the command shows.</summary>
    public Rect Clip;
}

/// <summary>One line of text to draw with a font at a size.</summary>
public struct UITextRun
{
    public string Source;
    public int Start, Length;
    public Font? Font;
    /// <summary>Glyph height in screen pixels (the font size times the canvas scale).</summary>
    public float PixelSize;
    /// <summary>Top-left of the line box in pixels from the top-left corner.</summary>
    public Vector2 Position;
    /// <summary>Degrees, clockwise on the screen.</summary>
    public float Rotation;
    public Color Color;

    public readonly ReadOnlySpan<char> Chars => Source.AsSpan(Start, Length);
    public override readonly string ToString() => $"'{Chars}' at {Position}";
}

public sealed class UIDrawList
{
    UIVertex[] _vertices = new UIVertex[1024];
    UIDrawCommand[] _commands = new UIDrawCommand[64];
    UITextRun[] _texts = new UITextRun[32];
    int _vertexCount, _commandCount, _textCount;

    /// <summary>Screen size the list was built for.</summary>
    public Vector2 ScreenSize { get; internal set; }

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<UIDrawCommand> Commands => _commands.AsSpan(0, _commandCount);
    public ReadOnlySpan<UITextRun> TextRuns => _texts.AsSpan(0, _textCount);

    /// <summary>Which component each command came from (tests and tools look up what a graphic drew).</summary>
    public ReadOnlySpan<object?> Sources => _sources.AsSpan(0, _commandCount);
    object?[] _sources = new object?[64];

    public void Clear()
    {
        _vertexCount = _commandCount = _textCount = 0;
        Array.Clear(_sources);
    }

    /// <summary>Appends a triangle; joins the previous command when texture and clip are the same.</summary>
    public void AddTriangle(in UIVertex a, in UIVertex b, in UIVertex c, Texture? texture, in Rect clip, object? source)
    {
        EnsureVertices(3);
        int first = _vertexCount;
        _vertices[_vertexCount++] = a;
        _vertices[_vertexCount++] = b;
        _vertices[_vertexCount++] = c;
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.Kind == UICommandKind.Triangles && ReferenceEquals(last.Texture, texture) && last.Clip == clip
                && ReferenceEquals(_sources[_commandCount - 1], source) && last.First + last.Count == first)
            {
                last.Count += 3;
                return;
            }
        }
        AddCommand(new UIDrawCommand { Kind = UICommandKind.Triangles, Texture = texture, First = first, Count = 3, Clip = clip }, source);
    }

    public void AddQuad(in UIVertex bl, in UIVertex tl, in UIVertex tr, in UIVertex br, Texture? texture, in Rect clip, object? source)
    {
        AddTriangle(bl, tl, tr, texture, clip, source);
        AddTriangle(bl, tr, br, texture, clip, source);
    }

    public void AddText(in UITextRun run, in Rect clip, object? source)
    {
        if (run.Length <= 0) return;
        if (_textCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
        _texts[_textCount] = run;
        AddCommand(new UIDrawCommand { Kind = UICommandKind.Text, First = _textCount, Count = 1, Clip = clip }, source);
        _textCount++;
    }

    void AddCommand(in UIDrawCommand cmd, object? source)
    {
        if (_commandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
            Array.Resize(ref _sources, _commands.Length);
        }
        _sources[_commandCount] = source;
        _commands[_commandCount++] = cmd;
    }

    void EnsureVertices(int more)
    {
        if (_vertexCount + more > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + more));
    }
}
