using System.Security.Cryptography;
using System.Text;

namespace GearHawks.Game;

/// <summary>
/// Builds and signs the scripts' requests to the game server: a form POST to host/cmd whose fields carry "cmd" and
/// "sig", an HMAC-SHA256 over the sorted fields followed by the signing key.
/// </summary>
public static class GameHttpTool
{
    private static string _host = GameHttpSettings.Shipped.Host;
    private static string _gameKey = GameHttpSettings.Shipped.GameKey;
    private static HMACSHA256 _hmac = new(Encoding.UTF8.GetBytes(_gameKey));

    /// <summary>The game server's base address.</summary>
    public static string Host => _host;

    /// <summary>Sets the server address and the signing key (a null key keeps the current one).</summary>
    public static void Init(string? host, string? gameKey)
    {
        _host = host ?? string.Empty;
        if (gameKey is null) return;
        _gameKey = gameKey;
        var old = _hmac;
        _hmac = new HMACSHA256(Encoding.UTF8.GetBytes(_gameKey));
        old.Dispose();
    }

    /// <summary>Goes back to the shipped address and key. For tests.</summary>
    internal static void ResetToShipped() => Init(GameHttpSettings.Shipped.Host, GameHttpSettings.Shipped.GameKey);

    /// <summary>Signs and posts <paramref name="param"/> as command <paramref name="cmd"/>; none (with -1 called back) without a host.</summary>
    public static HttpHandle? GamePost(string cmd, Dictionary<string, object?>? param, HttpHandle.Callback? callback)
        => Post(cmd, param, null, callback);

    /// <summary>As <see cref="GamePost"/>, with a timeout in seconds.</summary>
    public static HttpHandle? GamePostTimeout(string cmd, Dictionary<string, object?>? param, int timeout, HttpHandle.Callback? callback)
        => Post(cmd, param, timeout, callback);

    private static HttpHandle? Post(string cmd, Dictionary<string, object?>? param, int? timeout, HttpHandle.Callback? callback)
    {
        if (string.IsNullOrEmpty(_host))
        {
            try
            {
                callback?.Invoke(-1, string.Empty);
            }
            catch (Exception e)
            {
                Logger.LogError("GameHttpTool callback err : {0}", e.Message);
            }
            return null;
        }
        var url = _host + "/" + cmd;
        param ??= [];
        param["cmd"] = cmd;
        param["sig"] = CalcSign(param);
        return timeout is { } t ? HttpSender.PostTimeout(url, param, t, callback) : HttpSender.Post(url, param, callback);
    }

    /// <summary>
    /// The signature of <paramref name="param"/>: keys in <see cref="KeyOrder"/>, "key=value" joined by '&amp;'
    /// (values in their invariant text form, unescaped), the key appended, HMAC-SHA256 over the UTF-8 bytes, as 64
    /// lower-case hex digits.
    /// </summary>
    public static string CalcSign(IReadOnlyDictionary<string, object?> param)
    {
        ArgumentNullException.ThrowIfNull(param);
        var keys = new List<string>(param.Keys);
        keys.Sort(KeyOrder);
        var sb = new StringBuilder();
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(keys[i]).Append('=').Append(HttpHandle.ValueText(param[keys[i]]));
        }
        sb.Append(_gameKey);
        var hash = _hmac.ComputeHash(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// The order of the signed keys: the invariant culture's order, and keys that it holds equal but whose bytes
    /// differ (an invisible soft hyphen, say) by ordinal, so the text signed never depends on insertion order.
    /// </summary>
    public static readonly IComparer<string> KeyOrder = Comparer<string>.Create(static (a, b) =>
    {
        int c = StringComparer.InvariantCulture.Compare(a, b);
        return c != 0 ? c : string.CompareOrdinal(a, b);
    });
}
