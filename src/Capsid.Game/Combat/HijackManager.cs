using System.Collections;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>Places every ally made by a hijack: it pauses the ally, counts the hijack and glides the ally
/// vertically to the height of its row, where the ally resumes moving and shooting.</summary>
public class HijackManager : Component, IConversions
{
    /// <summary>Speed of the glide to the row, in units per second.</summary>
    public float moveSpeed = 6;

    /// <summary>The transform whose children are the allies.</summary>
    public Transform? alliesHolder;

    public float frontRowY;
    public float frontMidRowY;
    public float midRowY;
    public float backMidRowY;
    public float backRowY;

    private int hijackCounter;

    /// <summary>Hijacks since this manager was created.</summary>
    public int HijackCounter => hijackCounter;

    Transform? IConversions.AlliesHolder => alliesHolder;

    protected override void Awake()
    {
        scene!.Provide<HijackManager>(this);
        scene.Provide<IConversions>(this);
    }

    // Started with the scene, so that the game's first hijack doesn't make it in the middle of play.
    protected override void Start()
    {
        glides ??= new SteppedRuns<Glide>(this, Step);
        glides.Begin();
    }

    /// <summary>Starts the glide of a freshly spawned ally; <paramref name="pos"/> is where the enemy was taken.</summary>
    public void Hijack(Vector3 pos, Transform allyTransform)
    {
        var ally = allyTransform.gameObject.GetComponent<Ally>()!;
        ally.Pause();
        hijackCounter++;
        var score = scene?.Find<ScoreManager>();
        if (score.Exists()) score!.ExtendChain();
        float targetY = YCalculation(pos.Y, ally.allyRow);
        glides ??= new SteppedRuns<Glide>(this, Step);
        glides.Start(new Glide { ally = ally, transform = allyTransform, targetY = targetY, down = targetY < allyTransform.position.Y });
    }

    /// <summary>An ally on its way to its row. Glides are stepped together by one routine, as
    /// <see cref="MoveHijacked"/> would each of them, without a routine per hijack.</summary>
    private struct Glide
    {
        public Ally ally;
        public Transform transform;
        public float targetY;
        public bool down;
    }

    private SteppedRuns<Glide>? glides;

    /// <summary>One frame of a glide; false once past the row, where the ally resumes.</summary>
    private bool Step(ref Glide g)
    {
        float y = g.transform.position.Y;
        if (g.down ? y >= g.targetY : y <= g.targetY)
        {
            g.transform.Translate(new Vector3(0, g.down ? -moveSpeed : moveSpeed, 0) * Time.deltaTime);
            return true;
        }
        g.ally.Resume();
        return false;
    }

    /// <summary>The world height of <paramref name="row"/>; 0 for a value that names no row.</summary>
    public float YCalculation(float hijackY, AllyRow row) => row switch
    {
        AllyRow.Front => frontRowY,
        AllyRow.FrontMid => frontMidRowY,
        AllyRow.Mid => midRowY,
        AllyRow.BackMid => backMidRowY,
        AllyRow.Back => backRowY,
        _ => 0,
    };

    /// <summary>Glides straight to <paramref name="targetY"/> and stops just past it (by less than one frame's
    /// move), so an ally that starts exactly on its row still moves up a little. x is left alone.</summary>
    private IEnumerator MoveHijacked(Transform allyTransform, float targetY, Ally ally)
    {
        var step = new Vector3(0, -moveSpeed, 0);
        if (targetY < allyTransform.position.Y)
        {
            while (allyTransform.position.Y >= targetY)
            {
                allyTransform.Translate(step * Time.deltaTime);
                yield return null;
            }
        }
        else
        {
            step = -step;
            while (allyTransform.position.Y <= targetY)
            {
                allyTransform.Translate(step * Time.deltaTime);
                yield return null;
            }
        }
        ally.Resume();
    }
}
