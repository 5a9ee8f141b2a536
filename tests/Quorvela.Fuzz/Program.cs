using Quorvela.Engine;
using Quorvela.Fuzz;
using SharpFuzz;

// Quorvela.Fuzz <target>                  runs the target under afl-fuzz (tools/scripts/fuzz.sh starts it)
// Quorvela.Fuzz replay <target> <file...> runs inputs once each and prints what each did, with the stack of a finding
if (args.Length >= 1 && Targets.All.TryGetValue(args[0], out var make))
{
    // A million inputs must not fill the disk with log lines.
    Environment.SetEnvironmentVariable("XDG_STATE_HOME", "/dev/null/quorvela-fuzz");
    IFuzzTarget? target = null;
    Fuzzer.OutOfProcess.Run(stream =>
    {
        // Instrumented code runs only in here, once the coverage map is shared.
        if (target is null)
        {
            Debug.WriteToConsole = false;
            target = make();
        }
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        target.Run(buffer.ToArray());
    });
    return 0;
}
if (args.Length >= 3 && args[0] == "replay" && Targets.All.TryGetValue(args[1], out make))
{
    using var target = make();
    int failed = 0;
    foreach (string file in args[2..])
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            target.Run(File.ReadAllBytes(file));
            Console.WriteLine("ok      " + watch.ElapsedMilliseconds + " ms  " + file);
        }
        catch (Exception e)
        {
            failed++;
            Console.WriteLine("FINDING " + watch.ElapsedMilliseconds + " ms  " + file + "\n" + e);
        }
    }
    return failed == 0 ? 0 : 1;
}
Console.Error.WriteLine("usage: Quorvela.Fuzz <target> | Quorvela.Fuzz replay <target> <file...>; targets: " + string.Join(", ", Targets.All.Keys));
return 2;
