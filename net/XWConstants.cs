/*
 * Holds fixed names and formats as compile-time constants, so another assembly that uses one
 * carries its own copy of the value and must be rebuilt after a change.
 */
namespace PBPROTO;

/// <summary>Constant texts shared by the SDK client.</summary>
public static class XWConstants
{
    public const string DATE_FORMAT = "yyyy-MM-dd";
    /// <summary>
    /// HH is the 24-hour clock; MM is the month and mm the minutes.
    /// </summary>
    public const string DATE_TIME_FORMAT = "yyyy-MM-dd HH:mm:ss";
    public const string DATE_TIME_MS_FORMAT = "yyyy-MM-dd HH:mm:ss.fff";
    public const string SIGN_METHOD_MD5 = "md5";
    public const string SIGN = "sign";
    public const string LOG_SPLIT = "\r\n";
    public const string ACCEPT_ENCODING = "Accept-Encoding";
    public const string CONTENT_ENCODING = "Content-Encoding";
    public const string CONTENT_ENCODING_GZIP = "gzip";
    public const string ERROR_RESPONSE = "error_response";
    public const string ERROR_CODE = "code";
    public const string ERROR_MSG = "msg";
    public const string RESPONSE_FORMAT = "Xml";
}
