/*
 * Drives the problem report form from the settings panel to the loopback server's store. Most
 * tests open the form by clicking, fill it through Type and AddPhoto, and then close or submit it.
 * Closing keeps a draft in PlayerPrefs under the player's id, with its pictures in a cache folder;
 * submitting uploads the photos first and sends the report record after them. Faults, a stale
 * session or a dead port stand for the ways sending can fail, and the form must then keep what the
 * player entered. The theories at the end check single rules without a form.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Settings;

[Collection("Loopback")]
public class ReportFormTests(LoopbackServerFixture server)
{
    const string Form = "Report/Card";

    static string T(int id) => SettingsWorld.T(id);

    /// <summary>A picture larger than the form keeps, in a colour of its own.</summary>
    static GalleryPick Picture(byte shade, int width = 1600, int height = 900)
    {
        // Four bytes a pixel: 1600 x 900 takes 5,760,000 bytes.
        var rgba = new byte[width * height * 4];
        // The shade goes into the first channel, so pictures of different shades differ in content
        // as well as in file name. The last channel is 255, fully opaque.
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (shade, 40, 200, 255);
        return new GalleryPick($"p{shade}.png", ImageCodec.EncodePng(rgba, width, height));
    }

    static ReportMgr OpenForm(SettingsWorld w)
    {
        w.Open();
        w.Click("Panel/Right/Contact");
        // The form opens with the frame after the click. Its component is looked up only then.
        w.Host.Step();
        return w.Host.Node(SettingsWorld.Panel + "/Report")!.GetComponent<ReportMgr>()!;
    }

    static void AddPhoto(SettingsWorld w, int slot, GalleryPick pick)
    {
        // Queued before the tap, because the tap is what asks the gallery for a picture.
        w.Gallery.Enqueue(pick);
        w.Click($"{Form}/Photos/Photo{slot}/Add");
        // The photo item acts on a tap only after TapFrames frames; one more lets the picked
        // picture reach its slot.
        w.Host.Step(SubmitPhotoItem.TapFrames + 1);
    }

    static void Type(SettingsWorld w, ReportMgr form, string text)
    {
        form.inpReport!.text = text;
        // Gives the form a frame to react to the new text before the test looks at the submit
        // button.
        w.Host.Step();
    }

    /// <summary>
    /// A slot counts as filled by its texture, not by its name: a slot without a picture reads as
    /// "" even if a name is still set on it.
    /// </summary>
    static string[] Names(ReportMgr form) => [.. form.photoItems.Select(p => p.PhotoTex is null ? "" : p.photoName)];

    [Fact]
    public void A_closed_form_comes_back_with_its_type_text_and_photos_and_a_lost_photo_or_damaged_record_is_dropped()
    {
        using var w = new SettingsWorld(server);
        var form = OpenForm(w);
        w.Click($"{Form}/Type");
        w.Click($"{Form}/Types/List/Type11092");
        Type(w, form, "The sofa will not turn.");
        AddPhoto(w, 0, Picture(10));
        AddPhoto(w, 1, Picture(20, 500, 1200));
        var names = Names(form);
        // The longer side is brought down to 960 and the shape kept. 1600 x 900 is scaled by 0.6
        // to 960 x 540, and 500 x 1200 by 0.8 to 400 x 960.
        Assert.Equal((960, 540), (form.photoItems[0].PhotoTex!.width, form.photoItems[0].PhotoTex!.height));
        Assert.Equal((400, 960), (form.photoItems[1].PhotoTex!.width, form.photoItems[1].PhotoTex!.height));
        Assert.Matches($"^{PlayerData.Instance.UserId}_\\d{{14}}$", names[0]);
        // Two slots hold photos and the third shows as the place to add the next.
        Assert.Equal([true, true, true], form.photoItems.Select(p => p.gameObject.activeSelf));

        w.Click($"{Form}/Close");
        w.Host.Step();
        Assert.False(form.gameObject.activeSelf);
        var stored = WireJson.Deserialize<ReportBean>(PlayerPrefs.GetString(ReportMgr.SaveKey(PlayerData.Instance.UserId), ""))!;
        Assert.Equal((11092, "", "The sofa will not turn."), (stored.type, stored.device, stored.info));
        // Only filled slots are stored, and by name; the pictures themselves stay in the cache
        // folder.
        Assert.Equal(names[..2], stored.imagefiles);

        w.Click("Panel/Right/Contact");
        w.Host.Step();
        Assert.Equal((T(11092), "The sofa will not turn.", true), (form.txtProblemType!.text, form.inpReport!.text, form.SubmitEnabled));
        Assert.Equal([names[0], names[1], ""], Names(form));
        Assert.Equal((2, 2), (form.saveCount, form.curCount));

        // The first photo's cached picture is gone: the second takes its slot.
        w.Click($"{Form}/Close");
        w.Host.Step();
        File.Delete(SubmitPhotoItem.CachePath(names[0])!);
        w.Click("Panel/Right/Contact");
        w.Host.Step();
        Assert.Equal([names[1], "", ""], Names(form));
        // The photos close up without a gap, and just one free slot is shown after them, so the
        // third is hidden again.
        Assert.Equal([true, true, false], form.photoItems.Select(p => p.gameObject.activeSelf));

        w.Click($"{Form}/Close");
        w.Host.Step();
        // JSON cut off in the middle. The form must open empty, with the prompt in place of a
        // type, rather than throw.
        PlayerPrefs.SetString(ReportMgr.SaveKey(PlayerData.Instance.UserId), "{\"type\":");
        w.Click("Panel/Right/Contact");
        w.Host.Step();
        Assert.Equal((T(11071), "", false, 0), (form.txtProblemType!.text, form.inpReport!.text, form.SubmitEnabled, form.curCount));

        // A form saved while the game problem type had its old id opens with the type it has now.
        w.Click($"{Form}/Close");
        w.Host.Step();
        // The record also lacks its device and image fields, so a draft with missing fields has to
        // open too.
        PlayerPrefs.SetString(ReportMgr.SaveKey(PlayerData.Instance.UserId), "{\"type\":11090,\"info\":\"old draft\"}");
        w.Click("Panel/Right/Contact");
        w.Host.Step();
        Assert.Equal((T(ReportMgr.GameProblem), "old draft"), (form.txtProblemType!.text, form.inpReport!.text));
    }

    [Fact]
    public void Deleting_the_middle_of_three_photos_moves_the_third_down_and_leaves_an_add_button_last()
    {
        using var w = new SettingsWorld(server);
        var form = OpenForm(w);
        // Picked within one second of the server clock, yet each has a name of its own.
        for (int i = 0; i < 3; i++) AddPhoto(w, i, Picture((byte)(50 + i)));
        var names = Names(form);
        Assert.Equal(3, names.Distinct().Count());
        w.Click($"{Form}/Photos/Photo1/Del");
        w.Host.Step();
        // The third photo keeps its own name when it moves into the second slot. A new name would
        // no longer match its cached picture.
        Assert.Equal([names[0], names[2], ""], Names(form));
        Assert.Equal(2, form.curCount);
        Assert.True(w.Host.IsVisible(SettingsWorld.Panel + $"/{Form}/Photos/Photo2/Add"));
    }

    [Fact]
    public void The_text_is_sent_only_when_not_blank_and_at_most_500_characters_long()
    {
        using var w = new SettingsWorld(server);
        var form = OpenForm(w);
        Type(w, form, "  \n\t ");
        Assert.False(form.SubmitEnabled);
        // Clicking the disabled button must do nothing at all, not even bring up the question.
        w.Click($"{Form}/Submit");
        w.Host.Step();
        Assert.Null(w.Shown);

        // One over the limit. The button works, but a hint takes the place of the question and
        // nothing is sent.
        form.inpReport!.text = new string('a', 501);
        w.Click($"{Form}/Submit");
        w.Host.Step(2);
        Assert.Null(w.Shown);
        Assert.Equal(T(ReportMgr.TooLongHint), w.Host.TextOf("MainCanvas/MainPanel/Guide/Hint/Text"));

        form.inpReport.text = new string('a', 500) + "\U0001F600";
        // The emoji is a surrogate pair, so 502 UTF-16 units were set. The field drops the pair
        // whole and does not keep one half, which would be broken text; 500 units remain and may
        // be sent.
        Assert.Equal(500, form.inpReport.text.Length);
        w.Click($"{Form}/Submit");
        w.Host.Step(2);
        Assert.Equal((T(13085), T(13108)), w.Shown);
        w.Confirm();
        Assert.True(w.Host.StepUntil(() => !form.gameObject.activeSelf));
        // The store is shared with the other tests of the collection, so the newest report is the
        // one to look at.
        var sent = ReportSendFace.Reports(server.Store).Last();
        Assert.Equal((new string('a', 500), 0), (sent.info, sent.imagefiles.Count));
        // A sent report clears its draft, otherwise the same text would come back at the next
        // opening.
        Assert.Equal("", PlayerPrefs.GetString(ReportMgr.SaveKey(PlayerData.Instance.UserId), ""));
    }

    [Fact]
    public void Photos_go_up_one_by_one_before_the_report_and_a_refused_upload_asks_to_retry_then_offers_help()
    {
        using var w = new SettingsWorld(server);
        var form = OpenForm(w);
        Type(w, form, "Two pictures.");
        AddPhoto(w, 0, Picture(70));
        AddPhoto(w, 1, Picture(80));
        var names = Names(form)[..2];
        var session = NetWork.Instance!.session;

        // A session the server no longer knows: every upload answers "false".
        NetWork.Instance.session = "stale";
        w.Click($"{Form}/Submit");
        Assert.True(w.Host.StepUntil(() => w.Shown is not null));
        // The first refusal asks whether to try again. Confirming repeats the upload, and the
        // second refusal, with errorNum at 2, brings the text that offers help.
        Assert.Equal((T(13085), T(13106)), w.Shown);
        w.Tap(SettingsWorld.Popup + "/Buttons/ConfirmHolder/Confirm");
        Assert.True(w.Host.StepUntil(() => w.Shown == (T(13136), T(13137))));
        Assert.Equal(2, form.errorNum);

        // With the valid session back, confirming once more uploads the photos, and the report
        // follows without a new click on submit.
        NetWork.Instance.session = session;
        w.Tap(SettingsWorld.Popup + "/Buttons/ConfirmHolder/Confirm");
        Assert.True(w.Host.StepUntil(() => !form.gameObject.activeSelf));
        var sent = ReportSendFace.Reports(server.Store).Last();
        // The record names the photos in slot order, and those names are also how the server finds
        // the files.
        Assert.Equal(names, sent.imagefiles);
        Assert.All(names, n => Assert.True(File.Exists(ReportUpload.PhotoPath(server.Store, n))));
        Assert.Equal(T(ReportMgr.SentHint), w.Host.TextOf("MainCanvas/MainPanel/Guide/Hint/Text"));
    }

    /// <summary>A "report_send" answer the test makes, as the server would encipher it.</summary>
    static Fault Answer(string envelopeJson)
    {
        using var buffer = new MemoryStream();
        // The gzip stream must be closed before the buffer is read, because it writes its last
        // block and trailer on closing. leaveOpen keeps the buffer usable after that.
        using (var gzip = new System.IO.Compression.GZipStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(System.Text.Encoding.UTF8.GetBytes(envelopeJson));
        return Fault.AnswerPayload(buffer.ToArray());
    }

    /// <summary>
    /// The reply is JSON inside JSON: the record is serialized first and then carried as a string
    /// in the envelope's back field.
    /// </summary>
    static Fault Answer(int envelopeState, long recordState) =>
        Answer(WireJson.Serialize(new BackBean { back = WireJson.Serialize(new NormalInfoBack { state = recordState }), state = envelopeState }));

    /// <summary>
    /// Success needs the envelope, the record's state and the record's JSON all to be good. Each
    /// row spoils one of them; the second refuses in the envelope although its record says Success.
    /// </summary>
    public static TheoryData<string, Fault> Refusals => new()
    {
        { "a refusing reply record", Answer(9527, 2) },
        { "a refusing envelope", Answer(9530, NormalInfoBack.Success) },
        { "a reply record that does not read", Answer("{\"back\":\"[1,\",\"state\":9527}") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_report_says_it_was_not_sent_and_keeps_the_form_with_its_photos(string why, Fault refusal)
    {
        using var w = new SettingsWorld(server);
        var form = OpenForm(w);
        w.Click($"{Form}/Type");
        w.Click($"{Form}/Types/List/Type11087");
        Type(w, form, "The lamp flickers.");
        AddPhoto(w, 0, Picture(100));
        var names = Names(form);
        // Set for one request only, so that sending again at the end of the test gets the server's
        // real answer.
        server.Faults.Set(ReportMgr.Face, refusal, 1);
        w.Click($"{Form}/Submit");
        // The request has arrived and the client has no message in hand, so the refusal has been
        // dealt with and not merely sent.
        Assert.True(w.Host.StepUntil(() => server.Store.Requests(ReportMgr.Face).Count > 0 && NetWork.Instance!.CurrentMsg is null), why);
        w.Host.Step(2);

        Assert.Equal(T(ReportMgr.NotSentHint), w.Host.TextOf("MainCanvas/MainPanel/Guide/Hint/Text"));
        Assert.True(form.gameObject.activeSelf, why);
        Assert.Equal((T(ReportMgr.GameProblem), "The lamp flickers.", true), (form.txtProblemType!.text, form.inpReport!.text, form.SubmitEnabled));
        Assert.Equal(names, Names(form));
        // The loading cover has to go as well, or the form would stay blocked although it is still
        // open.
        Assert.False(form.loadGo!.activeSelf);

        // Closed now, it is kept for the next time like any unsent form.
        w.Click($"{Form}/Close");
        w.Host.Step();
        var stored = WireJson.Deserialize<ReportBean>(PlayerPrefs.GetString(ReportMgr.SaveKey(PlayerData.Instance.UserId), ""))!;
        Assert.Equal((ReportMgr.GameProblem, "The lamp flickers."), (stored.type, stored.info));
        Assert.Equal(names[..1], stored.imagefiles);

        // Sent again once the server takes it (and the toast, which sits over the submit button, has gone): the form empties and closes.
        Assert.True(w.Host.StepUntil(() => !w.Host.IsVisible("MainCanvas/MainPanel/Guide/Hint")));
        w.Click("Panel/Right/Contact");
        w.Host.Step();
        w.Click($"{Form}/Submit");
        Assert.True(w.Host.StepUntil(() => !form.gameObject.activeSelf), why);
        Assert.Equal(T(ReportMgr.SentHint), w.Host.TextOf("MainCanvas/MainPanel/Guide/Hint/Text"));
        Assert.Equal("", PlayerPrefs.GetString(ReportMgr.SaveKey(PlayerData.Instance.UserId), ""));
    }

    [Fact]
    public void An_upload_that_fails_on_the_wire_asks_at_once_and_the_help_link_opens_its_https_page()
    {
        using var w = new SettingsWorld(server);
        var form = OpenForm(w);
        Type(w, form, "No connection.");
        AddPhoto(w, 0, Picture(90));
        // Nothing listens on port 1: the transfer fails at once, long before the 30 s a silent one is given.
        ResourceURL.Instance.ReportUploadUrl = "http://127.0.0.1:1/upload/report";
        w.Click($"{Form}/Submit");
        double start = w.Host.Now;
        Assert.True(w.Host.StepUntil(() => w.Shown is not null));
        // A broken transfer leads to the same question as a refused upload, so the player meets
        // one kind of retry.
        Assert.Equal((T(13085), T(13106)), w.Shown);
        Assert.True(w.Host.Now - start < 2, $"the failure took {w.Host.Now - start:F1} s of game time");
        // Declining the retry neither closes nor empties the form.
        w.Tap(SettingsWorld.Popup + "/Buttons/CancelHolder/Cancel");
        Assert.True(form.gameObject.activeSelf);
        Assert.Equal("No connection.", form.inpReport!.text);

        w.Click($"{Form}/Help");
        // The link comes from the text table without a scheme, and the address opened has https
        // put in front of it.
        Assert.Equal(["https://" + T(ReportMgr.HelpLinkText)], w.Host.Device.OpenedUrls);
    }

    /// <summary>
    /// The body is compared exactly, so a capital letter or a trailing space refuses it. A right
    /// body does not help when the status is 500, and a transfer without a connection has status 0.
    /// </summary>
    [Theory]
    [InlineData("true", 200, null, true)]
    [InlineData("True", 200, null, false)]
    [InlineData("true ", 200, null, false)]
    [InlineData("false", 200, null, false)]
    [InlineData("true", 500, "HTTP 500", false)]
    [InlineData("", 0, "connection refused", false)]
    public void Only_the_exact_reply_true_counts_as_a_stored_photo(string body, int status, string? error, bool accepted)
    {
        var t = new HttpTransfer();
        t.Complete(status, System.Text.Encoding.UTF8.GetBytes(body), error);
        Assert.Equal(accepted, ReportMgr.Accepted(t));
    }

    /// <summary>
    /// Spaces around the text are trimmed and a path or query is kept. Text that brings a scheme of
    /// its own, starts with slashes or is empty gives null instead of an address.
    /// </summary>
    [Theory]
    [InlineData("zorb.example/help", "https://zorb.example/help")]
    [InlineData(" zorb.example/help?lang=de ", "https://zorb.example/help?lang=de")]
    [InlineData("http://zorb.example/help", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("//elsewhere.example", null)]
    [InlineData("", null)]
    public void The_help_link_is_always_an_https_address(string text, string? url) => Assert.Equal(url, ReportMgr.HelpUrl(text));

    [Fact]
    public void Photos_named_within_one_hundredth_of_a_second_get_names_of_their_own()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        var at = new DateTime(2026, 12, 28, 20, 0, 0, DateTimeKind.Utc);
        // The clock may move on by less than the name's hundredth between two picks, or not at all.
        var names = new[] { at, at.AddMilliseconds(5), at.AddMilliseconds(5), at.AddMilliseconds(30) }
            .Select(t => SubmitPhotoItem.NewName(7, SubmitPhotoItem.NextNameTime(t))).ToList();
        // Written to the hundredth, the four times would give 00, 00, 00 and 03, three of them
        // equal. NextNameTime moves a time on when its hundredth is already used, which makes the
        // result depend on the order of the calls.
        Assert.Equal(names.Count, names.Distinct().Count());
        // The id, then two digits each for year, month, day, hour, minute, second and hundredth:
        // the 14 digits the form test expects. The first time is used unchanged.
        Assert.Equal("7_26122820000000", names[0]);
    }
}

