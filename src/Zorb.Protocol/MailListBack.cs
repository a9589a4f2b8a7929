namespace Zorb.Protocol;

/// <summary>The reply of "mail_list": the mails newer than the cursor sent, inside their time window.</summary>
public sealed class MailListBack
{
    public List<MailBean>? mails;
}
