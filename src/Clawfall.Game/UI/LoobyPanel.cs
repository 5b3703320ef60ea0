/*
 * Runs one routine, begun in OnStarted after the CanvasGroup is looked up, that drives the group's
 * alpha frame by frame; without a CanvasGroup it ends at once.
 */
using System.Collections;
using Clawfall.Engine;
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>The lobby's logo: fades in over half a second, holds, and fades out again while the game boots.</summary>
public sealed class LoobyPanel : Component
{
    public CanvasGroup? m_Cr;

    protected override void OnStarted()
    {
        m_Cr = GetComponent<CanvasGroup>();
        StartRoutine(PlayLogo());
    }

    IEnumerator PlayLogo()
    {
        if (m_Cr is null) yield break;
        yield return PlayLogoGroup(m_Cr);
    }

    static IEnumerator PlayLogoGroup(CanvasGroup group)
    {
        group.Alpha = 0f;
        const float p = 0.5f;
        float t = 0f;
        while (t < p)
        {
            group.Alpha = t / p;
            t += GameTime.DeltaTime;
            yield return null;
        }
        // The loop stops once t reaches p, so its last alpha is below 1 (t = 0.25 gives 0.5); this
        // sets the exact end value.
        group.Alpha = 1f;
        yield return Wait.Seconds(p);
        t = 0f;
        while (t < p)
        {
            group.Alpha = 1f - t / p;
            t += GameTime.DeltaTime;
            yield return null;
        }
        group.Alpha = 0f;
    }
}
