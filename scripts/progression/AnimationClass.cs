using System.Collections;
using System.Globalization;

/// <summary>
/// Small interface animations for reward screens. Each is a timed sequence the caller starts on one of its own
/// behaviours, so it ends early when that object goes away. Alphas are not clamped: the fades stop only once they
/// have crossed their bound.
/// </summary>
public static class AnimationClass
{
    static void SetAlpha(Image image, float a)
    {
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, a);
    }

    /// <summary>Fades in quickly, holds for 0.7 s and fades out.</summary>
    public static IEnumerator RewardTrailAnimation(Image image, float startDelay)
    {
        yield return new WaitForSeconds(startDelay);
        while (image != null && image.color.a < 1f)
        {
            SetAlpha(image, image.color.a + 0.05f);
            yield return Wait.EndOfFrame;
        }
        yield return new WaitForSeconds(0.7f);
        while (image != null && image.color.a >= 0f)
        {
            SetAlpha(image, image.color.a - 0.1f);
            yield return Wait.EndOfFrame;
        }
    }

    public static IEnumerator RewardTrailAnimation(Image image, float startDelay, float endDelay, float maxTransparency, float speed)
    {
        yield return new WaitForSeconds(startDelay);
        while (image != null && image.color.a < maxTransparency)
        {
            SetAlpha(image, image.color.a + speed);
            yield return Wait.EndOfFrame;
        }
        yield return new WaitForSeconds(endDelay);
        while (image != null && image.color.a >= 0f)
        {
            SetAlpha(image, image.color.a - 2f * speed);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Fades out, then after 3 s shows the image fully again, ready for the next reveal.</summary>
    public static IEnumerator RewardVanishAnimation(Image image, float startDelay)
    {
        yield return new WaitForSeconds(startDelay);
        while (image != null && image.color.a >= 0f)
        {
            SetAlpha(image, image.color.a - 0.06f);
            yield return Wait.EndOfFrame;
        }
        yield return new WaitForSeconds(3f);
        if (image != null) SetAlpha(image, 1f);
    }

    /// <summary>The one-image vanish, with a second image trailing 0.06 behind the first.</summary>
    public static IEnumerator RewardVanishAnimation(Image image, Image second, float startDelay)
    {
        yield return new WaitForSeconds(startDelay);
        while (image != null && image.color.a >= 0f)
        {
            SetAlpha(image, image.color.a - 0.06f);
            if (second != null)
            {
                var c = image.color;
                second.color = new Color(c.r, c.g, c.b, c.a - 0.06f);
            }
            yield return Wait.EndOfFrame;
        }
        yield return new WaitForSeconds(3f);
        if (image == null) yield break;
        var full = image.color;
        full.a = 1f;
        image.color = full;
        if (second != null) second.color = full;
    }

    /// <summary>
    /// Counts the run's coins down in the text, about 80 % of what is left each second and at least one coin a
    /// frame. The argument is kept for callers that pass a value; the count always starts from the run's coins.
    /// </summary>
    public static IEnumerator ReduceValue(int coinValue, Text coinText, Action? onComplete)
    {
        _ = coinValue;
        int shown = TempData.CoinsCollectedOnRun;
        GameAudioController.PlayScoreTally();
        while (shown > 0)
        {
            int step = Math.Max(1, (int)(Time.deltaTime * 0.8f * shown));
            shown = Math.Max(0, shown - step);
            if (coinText != null) coinText.text = shown.ToString("N0", CultureInfo.CurrentCulture);
            yield return Wait.EndOfFrame;
        }
        GameAudioController.StopScoreTally();
        if (coinText != null) coinText.text = "0";
        yield return new WaitForSeconds(1.2f);
        onComplete?.Invoke();
    }

    /// <summary>Pulses the object's scale between the two bounds while looping and the object is active.</summary>
    public static IEnumerator ScaleObject(SceneObject target, float minScale, float targetScale, float speed, bool loop, Action? onComplete)
    {
        var tick = new WaitForSeconds(0.05f);
        while (loop && target != null && target.activeInHierarchy)
        {
            var t = target.transform;
            if (t.localScale.x > minScale)
            {
                while (target != null && t.localScale.x > minScale)
                {
                    t.localScale = new Vector3(t.localScale.x - speed, t.localScale.y - speed, t.localScale.z);
                    yield return tick;
                }
                if (target == null) yield break;
                t.localScale = new Vector3(minScale, minScale, t.localScale.z);
            }
            else
            {
                while (target != null && t.localScale.x < targetScale)
                {
                    t.localScale = new Vector3(t.localScale.x + speed, t.localScale.y + speed, t.localScale.z);
                    yield return tick;
                }
                if (target == null) yield break;
                t.localScale = new Vector3(targetScale, targetScale, t.localScale.z);
            }
        }
        if (onComplete != null && target != null && target.activeInHierarchy) onComplete();
    }
}
