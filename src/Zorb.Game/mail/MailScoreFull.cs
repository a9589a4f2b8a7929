namespace Zorb.Game;

/// <summary>The full-scene score mail view's entry.</summary>
public sealed class MailScoreFull : ScoreMailEntry
{
    public void OpenPanlMailScoreFull() => MailViews.Open(this, mailBtn, true);

    protected override void OpenView() => OpenPanlMailScoreFull();
}
