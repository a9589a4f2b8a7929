using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "info_resume" {value 0, msg "{userId}"}: a designer's statistics. The resume pane's fields are not
/// kept yet, so every designer, known or not, gets an empty record.
/// </summary>
public sealed class InfoResumeFace : Face
{
    public override string Name => "info_resume";

    public override BackBean Handle(FaceContext context) => FaceContext.Reply(new ResumeBean());
}
