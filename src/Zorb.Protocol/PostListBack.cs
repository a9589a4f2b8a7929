namespace Zorb.Protocol;

/// <summary>The reply of "system_post": the login-time notice and the board's notices.</summary>
public sealed class PostListBack
{
    public long last = -1;
    /// <summary>The login-time notice; <see cref="PostBean.postId"/> -1 when there is none.</summary>
    public PostBean post = new();
    /// <summary>The board's notices, the first shown first.</summary>
    public List<PostBean> posts = new();
}

/// <summary>One notice.</summary>
public sealed class PostBean
{
    public const int None = -1;

    public int postId = None;
    public int type;
    /// <summary>The notice's time in milliseconds since 1970-01-01 UTC; also the key of its read mark.</summary>
    public long start;
    public long offset;
    public string title = "";
    public string text = "";
}
