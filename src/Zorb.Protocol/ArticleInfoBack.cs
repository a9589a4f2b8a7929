namespace Zorb.Protocol;

/// <summary>The reply of "article_send": the kept article's id, 0 when it was refused.</summary>
public sealed class ArticleInfoBack
{
    public long articleId;
}
