using System.Globalization;

namespace PBPROTO;

/// <summary>
/// Signed form requests to the service SDK: the common parameters are added to the caller's, the whole set is
/// signed with the application secret (which is never sent) and posted to <see cref="ServerUrl"/>.
/// </summary>
public sealed class DefaultXWClient
{
    public const string APP_KEY = "app_key";
    public const string SIGN = "sign";
    public const string SIGN_METHOD = "sign_method";
    public const string FORMAT = "format";
    public const string METHOD = "method";
    public const string TIMESTAMP = "timestamp";
    public const string SDK_VERSION = "sdk_version";
    public const string SESSION = "session";
    public const string SDK_VERSION_VALUE = "xw-sdk-20160128";

    private readonly XWWebClient webClient = new();

    public DefaultXWClient()
    {
    }

    public DefaultXWClient(string serverUrl, string key, string password)
    {
        ServerUrl = serverUrl;
        Key = key;
        Password = password;
    }

    public string ServerUrl { get; set; } = "";

    public string Key { get; set; } = "";

    public string Password { get; set; } = "";

    /// <summary>Seconds; one value with <see cref="ReadWriteTimeout"/>.</summary>
    public int Timeout
    {
        get => webClient.Timeout;
        set => webClient.Timeout = value;
    }

    public int ReadWriteTimeout
    {
        get => webClient.Timeout;
        set => webClient.Timeout = value;
    }

    /// <summary>Kept for the scripts; requests and responses are not compressed.</summary>
    public bool UseGZipEncoding { get; set; }

    public void DoExecute(string method, IDictionary<string, string>? parameters, Action<string>? callback) =>
        _ = DoExecuteAsync(method, parameters, callback);

    internal Task DoExecuteAsync(string method, IDictionary<string, string>? parameters, Action<string>? callback)
    {
        var fields = BuildFields(method, parameters, DateTime.Now);
        return webClient.PostAsync(ServerUrl, fields, null, callback);
    }

    /// <summary>The signed form; a caller parameter that clashes with a common one fails here, before sending.</summary>
    internal Dictionary<string, string> BuildFields(string method, IDictionary<string, string>? parameters, DateTime localNow)
    {
        var fields = parameters == null ? new Dictionary<string, string>() : new Dictionary<string, string>(parameters);
        fields.Add(METHOD, method);
        fields.Add(SIGN_METHOD, XWConstants.SIGN_METHOD_MD5);
        fields.Add(APP_KEY, Key);
        fields.Add(FORMAT, "Json");
        fields.Add(SDK_VERSION, SDK_VERSION_VALUE);
        fields.Add(TIMESTAMP, localNow.ToString(XWConstants.DATE_TIME_FORMAT, CultureInfo.InvariantCulture));
        fields.Add(SIGN, XWUtil.SignRequestByMd5Method(fields, Password));
        return fields;
    }
}
