using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Templates;

namespace Capsid.Game.Core;

/// <summary>The score of one game: shown on its label, which bounces on each addition, with a "+N" pop-up where
/// the points were earned. Switched off at game over.</summary>
public class ScoreManager : Component
{
    public static ScoreManager? Instance;

    private int score;
    public Text? scoreText;
    private Animator? scoreTextAnimator;
    public Transform? scoreAddHolder;
    private Camera? cam;
    public bool isActive = true;

    public int Score => score;

    protected override void Awake()
    {
        Instance = this;
        score = 0;
        if (scoreText != null)
        {
            scoreText.SetNumber(score);
            scoreTextAnimator = scoreText.GetComponent<Animator>();
        }
        cam = Camera.main;
    }

    public void AddScore(int addScore)
    {
        if (!isActive) return;
        score += addScore;
        if (scoreText != null) scoreText.SetNumber(score);
        scoreTextAnimator?.SetTrigger("add");
    }

    public void ShowScoreAddition(int score, Vector3 worldPos)
    {
        if (!isActive) return;
        cam ??= Camera.main;
        var screen = cam != null ? cam.WorldToScreenPoint(worldPos) : worldPos;
        var pooler = CanvasObjectPooler.Instance;
        var popup = pooler.Exists() ? pooler!.SpawnFromPool(ScoreAddTemplate.Tag, screen, Quaternion.Identity, scoreAddHolder) : null;
        if (popup == null) return;
        popup.GetComponent<ScoreAddFeedback>()?.SetScore(score);
        popup.SetActive(true);
    }

    public void Activate(bool activate) => isActive = activate;
}
