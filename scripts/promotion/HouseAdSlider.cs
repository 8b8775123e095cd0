/*
 * Enabling the strip puts it back at its first button, starts the Slide sequence and has the
 * listed renderers pick their adverts; disabling stops the sequence. Slide steps adIndex, turns it
 * into a target x and eases the holder there frame by frame through SetHolderX. Buttons are
 * counted on enabling, so children added later count from the next enable.
 */
using System.Collections;

/// <summary>
/// A strip of house-advert buttons that pauses, slides one step, pauses again, and bounces between its first and
/// last button.
/// </summary>
public class HouseAdSlider : Behaviour
{
    public const float RestX = 1080f;

    public SceneObject? adHolder;
    public float slideStepLength = 16f;
    public float slideDuration = 3f;
    public float slideFrequency = 5f;
    public int adCount;
    public int adIndex;
    public bool isGoingRight = true;
    public float xTargetPosition;
    public float xCurrentPosition;
    public bool isFirstAd = true;
    public List<LXAdRenderer> Ads = new();

    Sequence? m_Slide;

    protected override void OnEnable()
    {
        adCount = adHolder != null ? adHolder.transform.childCount : 0;
        isFirstAd = true;
        adIndex = 0;
        SetHolderX(RestX);
        xTargetPosition = 0f;
        xCurrentPosition = 0f;
        m_Slide = StartSequence(Slide());
        foreach (var ad in Ads)
            if (ad != null) ad.Enable();
    }

    protected override void OnDisable()
    {
        // A sequence left running would move the same holder as the one the next OnEnable starts.
        if (m_Slide != null) StopSequence(m_Slide);
        m_Slide = null;
    }

    IEnumerator Slide()
    {
        if (isFirstAd)
        {
            yield return new WaitForSeconds(slideFrequency);
            isFirstAd = false;
        }
        while (true)
        {
            int step;
            // The ends are tested before the remembered direction, so with three buttons adIndex
            // runs 0, 1, 2, 1, 0.
            if (adIndex <= 0) { step = 1; isGoingRight = true; }
            else if (adIndex >= adCount - 1) { step = -1; isGoingRight = false; }
            else step = isGoingRight ? 1 : -1;
            adIndex += step;
            // With the default step length, index 2 gives 16 * 2 + 1080 = 1112.
            xTargetPosition = slideStepLength * adIndex + RestX;

            float start = adHolder != null ? adHolder.transform.localPosition.x : 0f;
            float timer = 0f;
            while (timer < slideDuration)
            {
                SetHolderX(Mathx.Lerp(start, xTargetPosition, timer / slideDuration));
                timer += Time.deltaTime;
                yield return null;
            }
            // The last eased position falls short of the target, because the loop ends once timer
            // reaches slideDuration.
            SetHolderX(xTargetPosition);
            yield return new WaitForSeconds(slideFrequency);
        }
    }

    void SetHolderX(float x)
    {
        xCurrentPosition = x;
        if (adHolder == null) return;
        var p = adHolder.transform.localPosition;
        adHolder.transform.localPosition = new Vector3(x, p.y, p.z);
    }
}
