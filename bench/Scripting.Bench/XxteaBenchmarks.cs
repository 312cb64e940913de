using BenchmarkDotNet.Attributes;
using GearHawks.Game;

namespace GearHawks.Scripting.Bench;

/// <summary>Script decryption; MB/s = Size / time. See <see cref="XxteaVsC"/> for the C reference side by side.</summary>
[MemoryDiagnoser]
public class XxteaBenchmarks
{
    private byte[] _cipher = [];
    private byte[] _key = [];

    [Params(4096, 262144)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _key = Xxtea.KeyBytes("gh4wk5lu4k3y7");
        _cipher = Xxtea.Encrypt(XxteaVsC.Plaintext(Size), _key);
    }

    [Benchmark]
    public byte[]? Decrypt() => Xxtea.Decrypt(_cipher, _key);
}
