using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Capsid.Desktop;

/// <summary>Circles, rings, arcs, pie slices and rounded corners drawn as a quad or a few, their edges worked
/// out per pixel by one shader. Raylib's own round shapes cost dozens of triangles each, which a software
/// renderer pays for dearly; a quad costs about one. Every quad uses Raylib's shapes texture, so round shapes,
/// rectangles, triangles and lines share one batch and a busy frame stays a handful of draw calls. The shader
/// samples no texture: Raylib's own shapes are pointed at a plain cell of the code (a disc's centre, fully
/// covered) while it is in use, and text and pictures are drawn with Raylib's shader; a texture fetch per pixel
/// was a sixth of a software renderer's cost for a frame of bullets.</summary>
/// <remarks>Raylib's batch carries a position, a texture coordinate and a colour per vertex, so the shape rides
/// in the texture coordinate: anything Raylib draws itself lies inside 0..1 (plain colour), while a round quad's
/// coordinate is <see cref="Base"/> plus <see cref="Cell"/> times a cell number plus the position in outer radii
/// (within half a cell). The cell numbers of x and y together give the inner radius in <see cref="MaxCode"/>ths of the
/// outer one. An arc is cut by its quads' straight sides.</remarks>
public sealed class RoundShapes : IDisposable
{
    private const int Quads = 0x0007;

    // The texture-coordinate layout: Round encodes with these and the shader below is written from them.
    public const float Base = 64, Cell = 8;
    /// <summary>Cells per axis: x carries the high byte of the inner-radius code, y the low byte.</summary>
    public const int CellsPerAxis = 256;
    public const int MaxCode = CellsPerAxis * CellsPerAxis - 1;
    /// <summary>Raylib's own coordinates lie within 0..1, a round quad's no lower than Base less half a cell.</summary>
    public const float PlainBelow = Base / 2;

    public static readonly string FragmentShader = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 tint = fragColor * colDiffuse;
            // A shape of Raylib's own that set no coordinate of the code: plain colour.
            if (fragTexCoord.y < {{Glsl(PlainBelow)}}) { finalColor = tint; return; }
            vec2 e = fragTexCoord - {{Glsl(Base)}};
            vec2 cell = floor(e / {{Glsl(Cell)}} + 0.5);
            vec2 p = e - cell * {{Glsl(Cell)}};
            float inner = (cell.x * {{Glsl(CellsPerAxis)}} + cell.y) / {{Glsl(MaxCode)}};
            float d = length(p);
            float aa = max(fwidth(d), 1e-5);
            float cover = clamp((1.0 - d) / aa + 0.5, 0.0, 1.0);
            if (inner > 0.0) cover *= clamp((d - inner) / aa + 0.5, 0.0, 1.0);
            // No discard: an uncovered pixel blends nothing in, and a software renderer shades it either way.
            finalColor = vec4(tint.rgb, tint.a * cover);
        }
        """;

    /// <summary>A GLSL float literal: always a decimal point, whatever the culture.</summary>
    private static string Glsl(float value) => value.ToString("0.0###", CultureInfo.InvariantCulture);

    private Shader shader;
    private uint texture;
    private Texture2D shapes;
    private Rectangle shapesRect;

    /// <summary>False when the shader couldn't be built (an old OpenGL): the renderer then draws Raylib's shapes.</summary>
    public bool Ready { get; private set; }

    public Shader Shader => shader;

    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
        Ready = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        // Raylib's shapes texture (a white corner of the default font): its shapes and these quads then share one draw call.
        shapes = Raylib.GetShapesTexture();
        shapesRect = Raylib.GetShapesTextureRectangle();
        texture = shapes.Id;
    }

    /// <summary>While the shader is in use: Raylib's shapes take the plain cell's coordinate.</summary>
    public void BeginShapes()
    {
        // Raylib divides the rectangle by the texture's size.
        float w = MathF.Max(1, shapes.Width), h = MathF.Max(1, shapes.Height);
        Raylib.SetShapesTexture(shapes, new Rectangle(Base * w, Base * h, 0, 0));
    }

    /// <summary>Raylib's shapes sample their white texel again (drawn with Raylib's own shader).</summary>
    public void EndShapes() => Raylib.SetShapesTexture(shapes, shapesRect);

    /// <summary>A ring between radii <paramref name="inner"/> and <paramref name="outer"/> (a disc when inner is 0),
    /// from <paramref name="startDeg"/> to <paramref name="endDeg"/> counter-clockwise with y up. Screen
    /// coordinates, y down.</summary>
    public void Round(Vector2 center, float inner, float outer, float startDeg, float endDeg, Color color)
    {
        if (outer <= 0 || color.A == 0) return;
        if (endDeg < startDeg) (startDeg, endDeg) = (endDeg, startDeg);
        float sweep = MathF.Min(endDeg - startDeg, 360f);
        if (sweep <= 0) return;
        int code = (int)MathF.Round(Math.Clamp(inner / outer, 0, 1) * MaxCode);
        float ox = Base + Cell * (code / CellsPerAxis), oy = Base + Cell * (code % CellsPerAxis);
        // A pixel of margin for the soft edge, less on a tiny shape so the position stays within its cell.
        float reach = outer + MathF.Min(1, outer * 2);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (sweep >= 360f)
        {
            float m = reach / outer;
            Corner(center, -reach, -reach, -m, m, ox, oy);
            Corner(center, -reach, reach, -m, -m, ox, oy);
            Corner(center, reach, reach, m, -m, ox, oy);
            Corner(center, reach, -reach, m, m, ox, oy);
        }
        else
        {
            // Wedges of at most 90 degrees from the centre; each one's far side bends once, at its middle,
            // far enough out to clear the circle.
            int pieces = (int)MathF.Ceiling(sweep / 90f);
            float step = sweep / pieces * (MathF.PI / 180f);
            float a = startDeg * (MathF.PI / 180f);
            float far = reach / MathF.Cos(step / 4);
            for (int i = 0; i < pieces; i++, a += step)
            {
                Corner(center, 0, 0, 0, 0, ox, oy);
                Spoke(center, a, far, outer, ox, oy);
                Spoke(center, a + step / 2, far, outer, ox, oy);
                Spoke(center, a + step, far, outer, ox, oy);
            }
        }
        Done();
    }

    /// <summary>An axis-aligned rectangle of <paramref name="size"/> with corners of <paramref name="radius"/>
    /// pixels: three plain rectangles and four quarter discs.</summary>
    public void RoundedRect(Vector2 center, Vector2 size, float radius, Color color)
    {
        if (size.X <= 0 || size.Y <= 0 || color.A == 0) return;
        var half = size / 2;
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Plain(center.X - half.X + radius, center.Y - half.Y, center.X + half.X - radius, center.Y + half.Y);
        Plain(center.X - half.X, center.Y - half.Y + radius, center.X - half.X + radius, center.Y + half.Y - radius);
        Plain(center.X + half.X - radius, center.Y - half.Y + radius, center.X + half.X, center.Y + half.Y - radius);
        if (radius > 0)
        {
            float reach = radius + MathF.Min(1, radius * 2), m = reach / radius;
            for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
            {
                var c = new Vector2(center.X + sx * (half.X - radius), center.Y + sy * (half.Y - radius));
                // Screen y points down; the shader's local y points up.
                Corner(c, 0, 0, 0, 0, Base, Base);
                Corner(c, sx * reach, 0, sx * m, 0, Base, Base);
                Corner(c, sx * reach, sy * reach, sx * m, -sy * m, Base, Base);
                Corner(c, 0, sy * reach, 0, -sy * m, Base, Base);
            }
        }
        Done();
    }

    /// <summary>Some of Raylib's shapes (thick lines) set no texture coordinate and take the last one: leave a
    /// plain one behind.</summary>
    private void Done()
    {
        Rlgl.TexCoord2f(Base, Base);
        Rlgl.End();
    }

    private static void Corner(Vector2 c, float dx, float dy, float lx, float ly, float ox, float oy)
    {
        Rlgl.TexCoord2f(ox + lx, oy + ly);
        Rlgl.Vertex2f(c.X + dx, c.Y + dy);
    }

    private static void Spoke(Vector2 c, float angle, float far, float outer, float ox, float oy)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float m = far / outer;
        Corner(c, cos * far, -sin * far, cos * m, sin * m, ox, oy);
    }

    private void Plain(float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Rlgl.TexCoord2f(Base, Base); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(Base, Base); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(Base, Base); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(Base, Base); Rlgl.Vertex2f(x1, y0);
    }

    public void Dispose()
    {
        if (Ready) Raylib.UnloadShader(shader);
        Ready = false;
    }
}
