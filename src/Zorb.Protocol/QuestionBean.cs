namespace Zorb.Protocol;

/// <summary>A questionnaire, carried as JSON in a type 18 mail's text.</summary>
public sealed class QuestionBean
{
    public string questionId = "";
    /// <summary>0 free text, 1 short options, 2 long options.</summary>
    public int type;
    /// <summary>The introduction, also the mail row's body.</summary>
    public string text = "";
    public string question = "";
    public List<string> options = new();
}
