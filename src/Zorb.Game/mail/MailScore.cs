namespace Zorb.Game;

/// <summary>The score mail view's entry.</summary>
public sealed class MailScore : ScoreMailEntry
{
    public void OpenPanlMailScore() => MailViews.Open(this, mailBtn, true);

    protected override void OpenView() => OpenPanlMailScore();
}
