using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Combat;
using Capsid.Game.Session;
using Capsid.Game.UI;

namespace Capsid.Game.Templates;

/// <summary>The score pop-up, "+N", pooled on the HUD's canvas under <see cref="Tag"/>.</summary>
public static class ScoreAddTemplate
{
    public const string Tag = ScoreAddFeedback.PoolTag;

    /// <summary>"+N": pops, floats up and fades, then switches itself off.</summary>
    private static readonly AnimatorController ScorePopupFloat = new AnimatorController()
        .AddState("Float", s => s
            .Scale("Label", (0f, 0.5f), (0.12f, 1.2f), (0.25f, 1f))
            .Position("Label", (0f, Vector3.Zero), (0.9f, new Vector3(0, 170, 0)))
            .Alpha("Label", (0f, 1f), (0.45f, 1f), (0.9f, 0f))
            .ExitTo("Done")
            .Behaviour(new InactivateAfterEndBehaviour()))
        .AddState("Done");

    public static readonly Template Template = new(Tag, parent =>
    {
        var root = new GameObject(Tag, parent);
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(320, 110);
        var label = root.NewChild("Label");
        label.Rect(UiKit.Center, Vector2.Zero, new Vector2(320, 110));
        var text = label.AddComponent<Text>(t => { t.fontSize = 72; t.color = Palette.Accent; });
        root.AddComponent<ScoreAddFeedback>(f => f.text = text);
        root.AddComponent<UI.ScorePopupPlacement>();
        root.AddComponent<Animator>(a => a.controller = ScorePopupFloat);
        return root;
    });
}
