namespace Scamperoo.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var host = new HeadlessHost();
        SceneManager.Register("main", _ => { });
        host.LoadScene("main");
        host.StepFrames(300);
        Console.WriteLine($"frames {host.FrameCount}, simulated {Time.time:0.00} s, errors {Log.ErrorCount}");
        return Log.ErrorCount == 0 ? 0 : 1;
    }
}
