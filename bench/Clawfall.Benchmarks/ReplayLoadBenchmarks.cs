using BenchmarkDotNet.Attributes;
using Clawfall.Engine.Replays;

namespace Clawfall.Benchmarks;

/// <summary>
/// What reading a replay file costs, in time and in memory, for files a person may send: an hour of play whose input
/// changes every frame, and files of the shape that asks for the most frames from the fewest bytes (a day of frames
/// in one repeat; five million lines of "* 1"). Memory follows the file's size, not the frames it claims: about
/// three times the file (its bytes, then its text), e.g. 57 MiB allocated in all for the 20 MB of five million
/// repeats, 66 KiB for a day in one repeat.
/// <c>dotnet run -c Release --project bench/Clawfall.Benchmarks -- --filter '*ReplayLoadBenchmarks*'</c>
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class ReplayLoadBenchmarks
{
    [Params("an hour, every frame new", "a day in one repeat", "five million repeats of one")]
    public string File = "";

    string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Directory.CreateTempSubdirectory("clawfall-bench-replay-").FullName, "bench.replay");
        using var w = new StreamWriter(_path) { NewLine = "\n" };
        int frames = File switch { "an hour, every frame new" => 60 * 60 * 60, "a day in one repeat" => ReplayFile.MaxFrames, _ => 5_000_001 };
        w.WriteLine($"clawfall-replay 1\ngame 0.9.0\ncontent {new string('a', 64)}\nscene Level1\ncounter 1\nclock 2 0\nframes {frames}");
        w.WriteLine("0.016666668 540 960 0 0 0 0 0 0 0");
        switch (File)
        {
            case "an hour, every frame new":
                for (int i = 1; i < frames; i++) w.WriteLine($"0.016666668 540 960 {i % 540} {i % 960} 1 0 0 {i % 7} 0");
                break;
            case "a day in one repeat":
                w.WriteLine($"* {frames - 1}");
                break;
            default:
                for (int i = 1; i < frames; i++) w.WriteLine("* 1");
                break;
        }
        w.WriteLine("end");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(_path)!, recursive: true);

    [Benchmark]
    public int Load() => ReplayFile.Load(_path).Frames.Count;
}
