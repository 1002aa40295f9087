using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Ads.MediationIntegration;

/// <summary>What the local network draws: a full-screen house card with a tip about the game, and a thin house
/// banner. Built once, kept across scenes, switched on and off.</summary>
internal sealed class LocalAdViews
{
    private const float BannerHeight = 80;
    private static readonly Vector2 C = UiKit.Center;

    public readonly GameObject root;
    public readonly GameObject card;
    /// <summary>One label per tip, made with the card: a tip of several lines set on one label would split it
    /// again each time the card shows, in the middle of a game.</summary>
    public readonly Text[] tipTexts;
    public readonly Text closeHint;
    public readonly Button closeButton;
    public readonly GameObject banner;
    private readonly RectTransform bannerRect;

    public LocalAdViews(Action onClose, IReadOnlyList<string> tips)
    {
        root = UiKit.Canvas("AdNetworkOverlay", sortingOrder: 100);
        GameObject.DontDestroyOnLoad(root);

        card = UiKit.Stretched(root, "HouseInterstitial");
        card.AddComponent<Image>(i => i.color = Palette.Background.WithAlpha(0.97f));
        card.NewChild("Glow").Rect(C, new Vector2(0, 120), new Vector2(1000, 1000))
            .gameObject.AddComponent<Image>(i => { i.shape = ImageShape.Circle; i.color = Palette.BackgroundGlow; i.raycastTarget = false; });
        var panel = UiKit.Panel(card, "Panel", C, Vector2.Zero, new Vector2(900, 860));
        UiKit.Label(panel, "Badge", "HOUSE AD", C, new Vector2(0, 360), 30, Palette.TextDim);
        panel.NewChild("Ring").Rect(C, new Vector2(0, 230), new Vector2(150, 150))
            .gameObject.AddComponent<Image>(i => { i.shape = ImageShape.Ring; i.color = Palette.Accent; i.raycastTarget = false; });
        panel.NewChild("Core").Rect(C, new Vector2(0, 230), new Vector2(70, 70))
            .gameObject.AddComponent<Image>(i => { i.shape = ImageShape.Circle; i.color = Palette.Violet; i.raycastTarget = false; });
        UiKit.Label(panel, "Title", "CAPSID TIP", C, new Vector2(0, 90), 72, Palette.Accent);
        tipTexts = new Text[tips.Count];
        for (int i = 0; i < tips.Count; i++) tipTexts[i] = UiKit.Label(panel, "Tip", tips[i], C, new Vector2(0, -50), 46, Palette.Text, 840);
        UiKit.Label(panel, "Note", "Made in-house. Nothing is tracked.", C, new Vector2(0, -190), 32, Palette.TextDim);
        closeHint = UiKit.Label(panel, "CloseHint", "", C, new Vector2(0, -310), 38, Palette.TextDim);
        closeButton = UiKit.Button(panel, "Close", "Close", C, new Vector2(0, -310), new Vector2(420, 110), Palette.ButtonAccent, onClose);
        // The card is the topmost dialog while it shows: Esc or B close it once it may be closed, and never
        // reach the game under it.
        UiKit.Dialog(card, () => { if (closeButton.gameObject.activeSelf) onClose(); }, closeButton);
        card.SetActive(false);

        banner = root.NewChild("HouseBanner");
        bannerRect = banner.AddComponent<RectTransform>();
        // Sized before its children are laid out; showing it later only moves it, so they stay in place.
        PlaceBanner(BannerAlignment.Top);
        banner.AddComponent<Image>(i => i.color = Palette.PanelSolid);
        var edge = banner.NewChild("Edge");
        var edgeRect = edge.AddComponent<RectTransform>();
        edgeRect.anchorMin = Vector2.Zero;
        edgeRect.anchorMax = new Vector2(1, 0);
        edgeRect.pivot = new Vector2(0.5f, 0);
        edgeRect.sizeDelta = new Vector2(0, 4);
        edge.AddComponent<Image>(i => { i.color = Palette.Accent.WithAlpha(0.6f); i.raycastTarget = false; });
        UiKit.Label(banner, "Text", "CAPSID - hijack a bacterium and it fights for you", C, Vector2.Zero, 32, Palette.Text, 1040);
        banner.SetActive(false);
    }

    public void ShowCard(int tip)
    {
        for (int i = 0; i < tipTexts.Length; i++) tipTexts[i].gameObject.SetActive(i == tip);
        closeButton.gameObject.SetActive(false);
        closeHint.gameObject.SetActive(true);
        card.SetActive(true);
    }

    /// <summary>The hint counts down the whole seconds left; the button replaces it once they are gone.</summary>
    public void SetCloseCountdown(int secondsLeft, string hint)
    {
        bool canClose = secondsLeft <= 0;
        closeButton.gameObject.SetActive(canClose);
        closeHint.gameObject.SetActive(!canClose);
        if (!canClose) closeHint.text = hint;
    }

    public void HideCard() => card.SetActive(false);

    /// <summary>A full-width strip at the top or the bottom edge, as the flags ask.</summary>
    public void ShowBanner(int alignment)
    {
        PlaceBanner(alignment);
        banner.SetActive(true);
    }

    private void PlaceBanner(int alignment)
    {
        bool bottom = (alignment & BannerAlignment.Bottom) != 0;
        float edgeY = bottom ? 0 : 1;
        bannerRect.anchorMin = new Vector2(0, edgeY);
        bannerRect.anchorMax = new Vector2(1, edgeY);
        bannerRect.pivot = C;
        bannerRect.sizeDelta = new Vector2(0, BannerHeight);
        bannerRect.anchoredPosition = new Vector2(0, bottom ? BannerHeight / 2 : -BannerHeight / 2);
    }

    public void HideBanner() => banner.SetActive(false);

    /// <summary>Game-view pixels the banner covers from the top edge; 0 while it is hidden or at the bottom.</summary>
    public float TopCover
    {
        get
        {
            if (!banner.Exists() || !banner.activeInHierarchy || bannerRect.anchorMin.Y < 1) return 0;
            Span<Vector3> corners = stackalloc Vector3[4];
            bannerRect.GetWorldCorners(corners);
            return MathF.Max(0, Screen.height - corners[0].Y);
        }
    }
}
