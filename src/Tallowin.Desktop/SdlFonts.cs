using System.Numerics;

namespace Tallowin.Desktop;

/// <summary>The label font of the SDL window.</summary>
internal static class SdlFonts
{
    public static ILabelFont Load() => new Blank();

    private sealed class Blank : ILabelFont
    {
        public TextMeasure Measure { get; } = static (t, s) => t.Length * s * 0.55f;
        public float CapMiddle => 0.5f;
        public bool HasGlyph(int codepoint) => true;
        public string Printable(string text) => text;
        public void DrawLine(IDrawDevice device, string line, Vector2 pos, float degrees, float size, float pixelsPerUnit, Color32 tint) { }
        public void Dispose() { }
    }
}
