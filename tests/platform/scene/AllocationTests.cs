/*
 * Guards against garbage made by the frame loop. Five Spinner objects use the update callbacks and
 * a sequence that goes through several kinds of wait, and the test compares the thread's allocated
 * bytes before and after 3000 frames.
 */
using System.Collections;

namespace Scamperoo.Tests.Platform;

public class Spinner : Behaviour
{
    public float Angle;
    /// <summary>
    /// Made once and yielded again on each round, since a new wait inside the loop would itself
    /// allocate.
    /// </summary>
    readonly WaitForSeconds m_Wait = new(0.1f);
    public int Ticks;

    protected internal override void Start() => StartSequence(Tick());
    protected internal override void Update() { Angle += 90f * Time.deltaTime; transform.Rotate(0, 1, 0); }
    protected internal override void LateUpdate() => transform.position += Vector3.forward * Time.deltaTime;
    protected internal override void FixedUpdate() => Angle -= 0.01f;

    IEnumerator Tick()
    {
        while (true)
        {
            yield return m_Wait;
            Ticks++;
            yield return null;
            yield return Wait.EndOfFrame;
            yield return Wait.FixedStep;
        }
    }
}

public class AllocationTests
{
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var host = new HeadlessHost();
        SceneManager.Register("spin", _ =>
        {
            for (int i = 0; i < 5; i++)
            {
                var o = new SceneObject("spinner " + i);
                o.AddComponent<Spinner>();
                new SceneObject("child").transform.SetParent(o.transform, false);
            }
            new SceneObject("idle").SetActive(false);
        });
        host.LoadScene("spin");
        host.StepFrames(300); // warm-up: start steps, first sequence steps, list growth, jitting

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(3000);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        // Shows that the sequences really ran, because idle spinners would also allocate nothing.
        // It comes after the second reading, so its own allocations do not count.
        Assert.All(SceneManager.FindObjectsOfType<Spinner>(), s => Assert.True(s.Ticks > 100));
    }
}
