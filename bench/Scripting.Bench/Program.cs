using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GearHawks.Scripting.Bench;

// "xxtea-vs-c" runs the C reference and the C# decryption side by side in one process run;
// everything else goes to BenchmarkDotNet (e.g. --filter '*'). The benchmarks run in process: the project's
// assembly name differs from its file name, which BenchmarkDotNet's generated projects cannot follow.
if (args.Length > 0 && args[0] == "xxtea-vs-c") return XxteaVsC.Run(args.Skip(1).ToArray());
// "bridge-floor [PAIRS]" measures the forwarder and the event dispatch against the P/Invoke floor in alternating blocks.
if (args.Length > 0 && args[0] == "bridge-floor") return BridgeFloorAB.Run(args.Skip(1).ToArray());
// "--medium" trades time for steadier figures on a busy machine.
bool medium = args.Contains("--medium");
var job = (medium ? Job.MediumRun : Job.ShortRun).WithToolchain(InProcessEmitToolchain.Instance);
var config = DefaultConfig.Instance.AddJob(job);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Where(a => a != "--medium").ToArray(), config);
return 0;
