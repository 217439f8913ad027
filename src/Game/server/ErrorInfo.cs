namespace Script.Common;

/// <summary>The shared error values. Callers show or log their message; nothing compares against them.</summary>
public static class ErrorInfo
{
    public static readonly AppException REQUEST_FAILURE = new(1001, "请求失败");
    public static readonly AppException SERVER_ERROR = new(1002, "服务器错误");
    public static readonly AppException NATIVE_BRIDGE_INIT_FAILURE = new(1003, "原生通道初始化失败");
    public static readonly AppException Unauthorized = new(-1, "未授权");
    public static readonly AppException ServerError = new(-1, "服务器错误");
    public static readonly AppException RequestFailure = new(-1, "网络请求失败");
    public static readonly AppException GetUserInfoFailure = new(-1, "获取用户信息失败");
}
