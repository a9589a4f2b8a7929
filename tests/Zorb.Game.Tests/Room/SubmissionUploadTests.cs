/*
 * Drives the submission popup through its picture upload and checks what the player sees and what
 * the server receives. SubmissionWorld furnishes a room, opens the popup and holds each upload, so
 * a test presses submit, waits in UntilUpload, completes the transfer by hand and steps the host
 * until the popup reacts. Waits run on the host's virtual clock, while the repeat-press test also
 * pins DeviceClock. Reports and designs travel on to the loopback server, so tests keep stepping
 * before they count them.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>The room picture's upload: what is posted, and where each answer (or none) leads, on the virtual clock.</summary>
[Collection("Loopback")]
public class SubmissionUploadTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Button paths below the common popup's Buttons node; Tap adds the part in front.
    /// </summary>
    const string Plain = "ConfirmHolder/Confirm", Cancel = "CancelHolder/Cancel";

    /// <summary>
    /// Only status 200 with the body "true" lets the design go out. "resent" sends its own report
    /// and is not counted as a failure; each other row counts one failure and sends the upload-fail
    /// report.
    /// </summary>
    public static TheoryData<string, Action<HttpTransfer>?, double, int[], int, int> Outcomes => new()
    {
        // why, answer (none: never answered), latest second of the outcome, reports, designs sent, failures
        { "accepted", t => t.Complete(200, "true"u8.ToArray(), null), 1.2, [], 1, 0 },
        { "another session", t => t.Complete(200, "resent"u8.ToArray(), null), 1.2, [PopupShareMgr.ResentReport], 0, 0 },
        { "refused by the server", t => t.Complete(200, "false"u8.ToArray(), null), 1.2, [PopupShareMgr.UploadFailReport], 0, 1 },
        { "a server error", t => t.Complete(500, "true"u8.ToArray(), "HTTP 500"), 1.2, [PopupShareMgr.UploadFailReport], 0, 1 },
        { "connection refused", t => t.Complete(0, null, "connection refused"), 1.2, [PopupShareMgr.UploadFailReport], 0, 1 },
        { "connection broken", t => t.Complete(0, null, "the response ended prematurely"), 1.2, [PopupShareMgr.UploadFailReport], 0, 1 },
        { "never answered", null, 30.2, [PopupShareMgr.UploadFailReport], 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_upload_answer_leads_to_its_own_outcome_and_only_silence_waits_the_full_30_seconds(
        string why, Action<HttpTransfer>? answer, double latest, int[] reports, int sent, int failures)
    {
        using var w = new SubmissionWorld(server);
        // Gives the design request that follows an accepted upload a fixed reply, so the outcome
        // does not hang on the server's own judgement of the room.
        server.Faults.Set(PopupShareMgr.Face, SubmissionWorld.Answer(new WorksInfoBack { state = 0 }));
        w.Press();
        Assert.True(w.Busy.activeSelf, why);
        var transfer = w.UntilUpload();
        Assert.False(w.SubmitButton.interactable, why);
        // Timing starts once the upload is out, so the steps before it do not count towards the
        // limit.
        double start = w.Host.Now;
        answer?.Invoke(transfer);
        if (answer is null)
        {
            // At 29 seconds a silent upload must still show the overlay and no popup; with the
            // limit of 30.2 this pins the timeout near 30 seconds.
            w.Host.StepSeconds(29);
            Assert.Null(w.Shown);
            Assert.True(w.Busy.activeSelf, "the overlay stays while the upload may still answer");
        }
        Assert.True(w.Host.StepUntil(() => !w.Busy.activeSelf || w.Shown is not null, 5), why);
        Assert.True(w.Host.Now - start <= latest, $"{why}: the outcome took {w.Host.Now - start:F1} s");
        if (answer is null) Assert.True(transfer.cancelled, "a silent upload is given up");
        w.Host.StepSeconds(1);
        // Waits for at least the expected counts, then steps half a second more so that a surplus
        // report or design would show up in the exact comparisons.
        Assert.True(w.Host.StepUntil(() => w.Reports().Count >= reports.Length && w.SentWorks() >= sent, 5), why);
        w.Host.StepSeconds(0.5);
        Assert.Equal(reports, w.Reports());
        Assert.Equal(sent, w.SentWorks());
        Assert.Equal(failures, w.Popup.errorNum);
        if (failures == 1) Assert.Equal((SubmissionWorld.T(13066), SubmissionWorld.T(13067)), w.Shown);
        if (reports is [PopupShareMgr.ResentReport]) Assert.Equal((SubmissionWorld.T(13151), SubmissionWorld.T(13152)), w.Shown);
    }

    [Fact]
    public void The_picture_goes_up_as_a_jpeg_named_after_the_player_and_mission_with_the_session()
    {
        using var w = new SubmissionWorld(server);
        w.Press();
        w.UntilUpload();
        var request = w.Http.Uploads[0].request;
        var parts = request.Multipart!.ToDictionary(p => p.Name);
        Assert.Equal($"{w.UserId}_{SubmissionWorld.MissionId}.jpg", parts["image"].FileName);
        Assert.Equal("image/jpeg", parts["image"].ContentType);
        // FF D8 are the two bytes that start a JPEG, so the data itself is checked and not only
        // its declared type.
        Assert.Equal([0xFF, 0xD8], parts["image"].Data[..2]);
        Assert.Equal(w.Popup.imageBytes, parts["image"].Data);
        Assert.Equal(w.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Text.Encoding.UTF8.GetString(parts["userId"].Data));
        Assert.Equal(NetWork.Instance!.session, System.Text.Encoding.UTF8.GetString(parts["session"].Data));
        Assert.Equal("POST", request.Method);
        Assert.Equal(ResourceURL.Instance.DesignUploadUrl, request.Url);
    }

    [Fact]
    public void A_second_failure_offers_help_a_retry_uploads_again_and_cancelling_gives_the_button_back()
    {
        using var w = new SubmissionWorld(server);
        w.Press();
        w.UntilUpload().Complete(0, null, "connection refused");
        Assert.True(w.Host.StepUntil(() => w.Shown is not null, 5));
        Assert.Equal((SubmissionWorld.T(13066), SubmissionWorld.T(13067)), w.Shown);

        // Confirm on the first failure popup is the retry; it must start a second upload without
        // another press of submit.
        w.Tap(Plain);
        Assert.True(w.Busy.activeSelf, "the retry shows the overlay again");
        // A 200 answer with an unknown body counts as a failure too, which brings errorNum to 2
        // and the popup with the help button.
        w.UntilUpload(2).Complete(200, "nope"u8.ToArray(), null);
        Assert.True(w.Host.StepUntil(() => w.Shown == (SubmissionWorld.T(13134), SubmissionWorld.T(13135)), 5), "the error popup");
        Assert.Equal(2, w.Popup.errorNum);

        Assert.NotNull(w.Host.Click(SubmissionWorld.CommonPopup + "/Buttons/EnterHolder/Enter"));
        w.Host.Step(3);
        var help = CommonPopupMgr.Instance!.GetComponentInChildren<HelpPopupUI>()!;
        Assert.Equal((SubmissionWorld.T(13140), SubmissionWorld.T(13141)), (help.txtTitle!.text, help.txtInfo!.text));
        help.OnClickClose();
        w.Host.Step(2);

        // The error popup is still there after the help is closed, so its own cancel button can be
        // pressed.
        Assert.NotNull(w.Host.Click(SubmissionWorld.CommonPopup + "/Buttons/" + Cancel));
        w.Host.Step(2);
        Assert.True(w.SubmitButton.interactable, "a declined retry leaves the submit button usable");
        Assert.True(w.View.gameObject.activeSelf);
    }

    [Fact]
    public void A_press_within_two_seconds_of_the_last_accepted_one_is_ignored()
    {
        using var w = new SubmissionWorld(server);
        var now = new DateTime(2026, 12, 28, 10, 0, 0);
        // The device clock stands still between pins, so the gap between presses is exactly what
        // the test sets, however long the host steps.
        DeviceClock.Pin(now);
        w.Press();
        w.UntilUpload().Complete(0, null, "connection refused");
        Assert.True(w.Host.StepUntil(() => w.Shown is not null, 5));
        w.Tap(Cancel);

        DeviceClock.Pin(now = now.AddSeconds(1.9));
        w.Press();
        w.Host.StepSeconds(1);
        Assert.Single(w.Http.Uploads);

        // Now 2.1 seconds after the accepted press but only 0.2 after the ignored one: an ignored
        // press must not restart the two seconds.
        DeviceClock.Pin(now = now.AddSeconds(0.2));
        w.Press();
        w.UntilUpload(2);
        Assert.Equal(2, w.Http.Uploads.Count);
    }
}
