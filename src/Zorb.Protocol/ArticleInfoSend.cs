namespace Zorb.Protocol;

/// <summary>The body of "article_send" and the draft kept on the device: title, text, and the uploaded photos' names without ".jpg".</summary>
public sealed class ArticleInfoSend
{
    public string title = "";
    public string content = "";
    public string[] imagefiles = [];
}
