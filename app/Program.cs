namespace Scamperoo.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--store-stress") return StoreStress.Run(args[1]);

        var host = new HeadlessHost(new HostOptions
        {
            Store = new FileKeyValueStore(Path.Combine(Application.persistentDataPath, "settings.kv")),
        });
        SceneManager.Register("main", _ => { });
        host.LoadScene("main");
        host.StepFrames(300);
        host.Quit();
        Console.WriteLine($"frames {host.FrameCount}, simulated {Time.time:0.00} s, errors {Log.ErrorCount}");
        return Log.ErrorCount == 0 ? 0 : 1;
    }
}
