using System.Globalization;
using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>Fills a list with one line per credited name, sorted the way people read names: letters first, case
/// second (culture-aware), whatever order they were configured in.</summary>
public class CreditNamesLoader : Component
{
    public Template? creditNameTemplate;
    public Transform? contentHolder;
    public List<string>? creditNames;

    protected override void Start()
    {
        if (creditNames == null || creditNameTemplate == null) return;
        creditNames.Sort(StringComparer.Create(CultureInfo.CurrentCulture, ignoreCase: false));
        foreach (var name in creditNames)
        {
            var line = creditNameTemplate.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, contentHolder);
            var label = line.GetComponent<Text>();
            if (label != null) label.text = name;
        }
    }
}
