using System.Globalization;
using System.Text.RegularExpressions;

namespace Capsid.Desktop.Tests;

/// <summary>The round-shape shader decodes what <see cref="RoundShapes"/> encodes: its layout numbers come from
/// the C# constants, so changing one side cannot leave the other behind.</summary>
public class RoundShapeShaderTests
{
    [Fact]
    public void The_shader_writes_no_layout_number_of_its_own()
    {
        // What any shader of this kind says: the GLSL version, the half-pixel rounding, the unit radius, the
        // smallest edge width.
        string[] generic = ["330", "0.0", "0.5", "1.0", "1e-5"];
        string[] layout = [Float(RoundShapes.PlainBelow), Float(RoundShapes.Base), Float(RoundShapes.Cell),
            Float(RoundShapes.CellsPerAxis), Float(RoundShapes.MaxCode)];
        var strays = Regex.Matches(RoundShapes.FragmentShader, @"(?<![\w.])\d+(?:\.\d+)?(?:e-?\d+)?(?![\w.])")
            .Select(m => m.Value).Where(n => !generic.Contains(n) && !layout.Contains(n)).ToList();
        Assert.Empty(strays);
        foreach (var n in layout) Assert.Contains(n, RoundShapes.FragmentShader);
    }

    [Fact]
    public void Round_coordinates_lie_above_the_plain_threshold_and_raylibs_own_below_it()
    {
        // A round quad's coordinate strays at most half a cell below the base; Raylib's own lie within 0..1.
        Assert.InRange(RoundShapes.PlainBelow, 1f, RoundShapes.Base - RoundShapes.Cell / 2);
    }

    private static string Float(float value) => value.ToString("0.0###", CultureInfo.InvariantCulture);
}
