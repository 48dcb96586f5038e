using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.legacy;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// Saving and loading a machine of 300 parts in the headless machine builder: the save reads the
/// 1280×720 screen back, scales it to 500 × 300, writes it as JPEG and then the record, both
/// through temporary files; the load reads the record, rebuilds every part with its pose and
/// parent, and runs the frame that takes the old parts away.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MachineSaveLoadBenchmarks
{
    private GameHost _host = null!;
    private constructor _cons = null!;
    private string _dir = "";

    [Params(300)]
    public int Parts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.EchoToConsole = false;
        GameContent.Register();
        _dir = Path.Combine(Path.GetTempPath(), "mw-bench-machines-" + Guid.NewGuid().ToString("N"));
        _host = GameHost.Headless(_dir);
        PlayerPrefs.SetInt("v13", 1);
        PlayerPrefs.SetInt("first_load", 1);
        _host.LoadScene(MachineScene.Name);
        _host.Step();
        _cons = Object.FindObjectOfType<constructor>()!;
        string[] mix = ["wood_block", "metal_plate_small", "wheel_small", "moved_arm", "wood_beam"];
        for (var i = 0; i < Parts; i++)
        {
            var template = _cons.objs.First(p => p.name == mix[i % mix.Length]);
            var part = Object.Instantiate(template, new Vector3(i % 10 * 0.6f, 1f + i / 100 * 0.6f, i / 10 % 10 * 0.6f), MathEx.Euler(0f, i * 7 % 360, 0f));
            part.name = template.name;
            part.transform.SetParent(_cons.root_obj!.transform, true);
        }
        _host.Step();
        if (!Save()) throw new InvalidOperationException("the benchmark machine could not be saved");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>The picture and the record, as the save window's confirmation writes them after the frame.</summary>
    [Benchmark]
    public bool Save() => constructor.WriteIcon("bench") && _cons.SaveCar("bench");

    [Benchmark]
    public int Load()
    {
        _cons.Loading("bench");
        _host.Step();
        return _cons.root_obj!.transform.childCount;
    }
}
