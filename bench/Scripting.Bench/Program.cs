using BenchmarkDotNet.Running;
using GearHawks.Scripting.Bench;

// "xxtea-vs-c" runs the C reference and the C# decryption side by side in one process run;
// everything else goes to BenchmarkDotNet (e.g. --filter '*').
if (args.Length > 0 && args[0] == "xxtea-vs-c") return XxteaVsC.Run(args.Skip(1).ToArray());
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
