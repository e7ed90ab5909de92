/*
 * Drives the consent SDK from region check to stored answer. ConsentInformation.Update has to
 * succeed first; it sets the status that decides whether ConsentForm can load or show a form.
 * Answering the form writes consent strings to PreferenceStore, which the tests read back and
 * decode. Callbacks arrive on later frames, so the tests step the StandInWorld until they land.
 * The consent classes and the store are static, and each test gets a new world and disposes it.
 */
using Engine.Data;
using Engine.UI;
using Vendors.Consent;
using Vendors.Tcf;

namespace Vendors.Tests.Consent;

public sealed class ConsentSdkTests : IDisposable
{
    private readonly StandInWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static ConsentRequestParameters Request(DebugGeography geography = DebugGeography.Disabled, bool underAge = false) =>
        new() { TagForUnderAgeOfConsent = underAge, ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography } };

    /// <summary>
    /// Steps frames until the update has answered and returns its error, null meaning success. A
    /// separate flag marks the answer, because a null error alone could not be told from no answer
    /// yet.
    /// </summary>
    private FormError? Update(ConsentRequestParameters request)
    {
        FormError? answer = null;
        bool answered = false;
        ConsentInformation.Update(request, e => (answer, answered) = (e, true));
        _world.StepUntil(() => answered);
        return answer;
    }

    /// <summary>
    /// The update must come first, or showing the form would fail with NotUpdated. The form is on
    /// screen as soon as the show call returns, so no step is needed before reading ShownForm; only
    /// the callback comes later.
    /// </summary>
    private ConsentFormView OpenForm()
    {
        Assert.Null(Update(Request(DebugGeography.EEA)));
        ConsentForm.ShowPrivacyOptionsForm(_ => { });
        return ConsentSdkStandIn.ShownForm ?? throw new InvalidOperationException("no form on screen");
    }

    [Fact]
    public void Every_call_answers_on_a_later_frame_and_never_inside_the_call()
    {
        var answers = new List<string>();
        ConsentForm.Load((form, error) => answers.Add("load-before-update:" + error?.ErrorCode));
        ConsentForm.ShowPrivacyOptionsForm(error => answers.Add("options-before-update:" + error?.ErrorCode));
        // One planned failure makes the update below fail. All three calls are then unanswered
        // together, and their errors must arrive in call order within the same delay, with the
        // status still Unknown.
        ConsentSdkStandIn.UpdateFailures = 1;
        ConsentInformation.Update(Request(), error => answers.Add("failed-update:" + error?.ErrorCode));
        Assert.Empty(answers);

        _world.Step(ConsentSdkStandIn.AnswerDelayFrames);

        Assert.Equal(new[] { $"load-before-update:{FormError.NotUpdated}", $"options-before-update:{FormError.NotUpdated}", $"failed-update:{FormError.InternalError}" }, answers);
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
    }

    /// <summary>
    /// With debug geography Disabled the outcome is the same as for EEA. An under-age request there
    /// gives NotRequired although GDPR still applies (1), and outside the EEA a stored answer does
    /// not lift the status to Obtained.
    /// </summary>
    [Theory]
    [InlineData(DebugGeography.Disabled, false, false, ConsentStatus.Required, 1)]
    [InlineData(DebugGeography.EEA, false, false, ConsentStatus.Required, 1)]
    [InlineData(DebugGeography.EEA, false, true, ConsentStatus.Obtained, 1)]
    [InlineData(DebugGeography.EEA, true, false, ConsentStatus.NotRequired, 1)]
    [InlineData(DebugGeography.NotEEA, false, false, ConsentStatus.NotRequired, 0)]
    [InlineData(DebugGeography.NotEEA, false, true, ConsentStatus.NotRequired, 0)]
    public void An_update_decides_the_status_from_the_region_the_age_and_any_stored_answer(
        DebugGeography geography, bool underAge, bool answeredBefore, ConsentStatus expected, int gdprApplies)
    {
        if (answeredBefore) ConsentStrings.Write(ConsentChoice.AcceptAll(), DateTimeOffset.UtcNow);

        Assert.Null(Update(Request(geography, underAge)));

        Assert.Equal(expected, ConsentInformation.ConsentStatus);
        // Obtained counts as available too, since a user who has answered may reopen the form to
        // change the choice.
        Assert.Equal(expected is ConsentStatus.Required or ConsentStatus.Obtained, ConsentInformation.IsConsentFormAvailable());
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(gdprApplies, PreferenceStore.GetInt(ConsentStrings.GdprAppliesKey, -1));
    }

    [Fact]
    public void A_form_loads_only_where_consent_applies()
    {
        // An update has run here, so the load fails for the region (NoFormAvailable) and not for a
        // missing update (NotUpdated). The second update, in the same world, switches the region
        // and makes the form available.
        Assert.Null(Update(Request(DebugGeography.NotEEA)));
        (ConsentForm? Form, FormError? Error) loaded = default;
        bool answered = false;
        ConsentForm.Load((form, error) => (loaded, answered) = ((form, error), true));
        _world.StepUntil(() => answered);
        Assert.Null(loaded.Form);
        Assert.Equal(FormError.NoFormAvailable, loaded.Error!.ErrorCode);

        Assert.Null(Update(Request(DebugGeography.EEA)));
        answered = false;
        ConsentForm.Load((form, error) => (loaded, answered) = ((form, error), true));
        _world.StepUntil(() => answered);
        Assert.NotNull(loaded.Form);
        Assert.Null(loaded.Error);
    }

    /// <summary>
    /// Each row holds the button, the expected purposes and vendors, and the additional consent
    /// string. Confirming only purposes 1, 3 and 5 still gives consent to the full partner vendor
    /// list, as accepting all does; rejecting leaves both lists empty.
    /// </summary>
    public static TheoryData<string, int[], int[], string> Answers => new()
    {
        { "accept", Enumerable.Range(1, 11).ToArray(), ConsentStrings.PartnerVendors.ToArray(), "2~3.89.149~dv." },
        { "reject", Array.Empty<int>(), Array.Empty<int>(), "2~~dv." },
        { "confirm", new[] { 1, 3, 5 }, ConsentStrings.PartnerVendors.ToArray(), "2~3.89.149~dv." },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Tapping_an_answer_closes_the_form_and_stores_valid_consent_strings(string button, int[] purposes, int[] vendors, string additional)
    {
        Assert.Null(Update(Request(DebugGeography.EEA)));
        // Starts as a real error, so the null check further down proves that the callback passed
        // null.
        FormError? closedWith = new(0, "not closed");
        bool closed = false;
        ConsentForm.ShowPrivacyOptionsForm(e => (closedWith, closed) = (e, true));
        var form = ConsentSdkStandIn.ShownForm!;
        _world.Step();

        if (button == "confirm")
            foreach (int id in new[] { 1, 3, 5 }) _world.Tap(form.PurposeSwitch(id)!);
        _world.Tap(button switch { "accept" => form.AcceptAllButton!, "reject" => form.RejectAllButton!, _ => form.ConfirmButton! });
        _world.StepUntil(() => closed);

        Assert.Null(closedWith);
        // The local still holds its reference, so Assert.Null would fail here. The engine's own
        // equality operator is what reports a destroyed object as null.
        Assert.True(form == null);
        Assert.Null(ConsentSdkStandIn.ShownForm);
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        // Decoding the stored string shows that it is well formed and carries the choices made on
        // screen.
        var tc = TcfDecoder.Decode(PreferenceStore.GetString(ConsentStrings.TcStringKey)).Value;
        Assert.NotNull(tc);
        Assert.Equal(purposes, tc.PurposeConsents);
        Assert.Equal(vendors, tc.VendorConsents);
        Assert.Equal(additional, PreferenceStore.GetString(ConsentStrings.AdditionalConsentKey));
        Assert.Equal(1, PreferenceStore.GetInt(ConsentStrings.GdprAppliesKey));
    }

    [Fact]
    public void The_purposes_below_the_fold_are_reached_by_dragging_the_list()
    {
        var form = OpenForm();
        _world.Step();
        var list = (RectTransform)form.PurposeList!.Transform;
        var last = (RectTransform)form.PurposeSwitch(11)!.Transform;
        // Purpose 11 must start outside the visible list, or the drag would prove nothing.
        Assert.False(list.ScreenRect.Contains(last.ScreenRect.Center));

        _world.Driver.Drag(list.ScreenRect.Center, list.ScreenRect.Center + new System.Numerics.Vector2(0, 900), frames: 12);
        // The extra frames give the list time to come to rest before the switch's position is used
        // for the tap.
        _world.Step(40);
        _world.Tap(form.PurposeSwitch(11)!);

        Assert.True(list.ScreenRect.Contains(last.ScreenRect.Center));
        // Only 11 may be chosen: the drag begins on the list itself and must not flip a switch on
        // its way.
        Assert.Equal(new[] { 11 }, form.ChosenPurposes);
    }

    [Fact]
    public void The_privacy_options_form_opens_with_the_stored_choices()
    {
        // The answer is stored before the form opens, because the form takes its starting switches
        // from the store.
        ConsentStrings.Write(new ConsentChoice(new[] { 2, 5 }, false), DateTimeOffset.UtcNow);

        var form = OpenForm();

        Assert.Equal(new[] { 2, 5 }, form.ChosenPurposes);
        Assert.True(form.PurposeSwitch(5)!.IsOn);
        Assert.False(form.PurposeSwitch(1)!.IsOn);
    }

    [Fact]
    public void A_second_form_while_one_is_up_fails_and_a_form_taken_away_unanswered_reports_dismissed()
    {
        var errors = new List<int?>();
        Assert.Null(Update(Request()));
        ConsentForm.ShowPrivacyOptionsForm(e => errors.Add(e?.ErrorCode));
        ConsentForm.ShowPrivacyOptionsForm(e => errors.Add(e?.ErrorCode));
        _world.Step(ConsentSdkStandIn.AnswerDelayFrames);
        // The second call's error lands first, while the first call stays unanswered as long as
        // its form is up. That is why Dismissed appears at index 1 once the form is destroyed.
        Assert.Equal(new int?[] { FormError.AlreadyShowing }, errors);

        Engine.Core.EngineObject.Destroy(ConsentSdkStandIn.ShownForm!.SceneObject);
        _world.StepUntil(() => errors.Count == 2);

        Assert.Equal(FormError.Dismissed, errors[1]);
        Assert.Null(ConsentSdkStandIn.ShownForm);
        // Taking the form away is not an answer, so consent is still required.
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("show")]
    public void Planned_failures_fail_once_then_calls_succeed(string call)
    {
        Assert.Null(Update(Request()));
        var errors = new List<FormError?>();
        void Call()
        {
            if (call == "load") ConsentForm.Load((_, e) => errors.Add(e));
            else ConsentForm.ShowPrivacyOptionsForm(e => errors.Add(e));
        }
        // The counter covers one call: the first fails with InternalError and the next goes
        // through.
        if (call == "load") ConsentSdkStandIn.LoadFailures = 1;
        else ConsentSdkStandIn.ShowFailures = 1;

        Call();
        _world.StepUntil(() => errors.Count == 1);
        Call();
        // A successful show does not call back until its form closes, so success is seen by the
        // form appearing. A load answers by itself, adding a null error as the second entry.
        if (call == "show") _world.StepUntil(() => ConsentSdkStandIn.ShownForm != null);
        else _world.StepUntil(() => errors.Count == 2);

        Assert.Equal(FormError.InternalError, errors[0]!.ErrorCode);
        if (call == "load") Assert.Null(errors[1]);
    }

    [Fact]
    public void Reset_forgets_the_status_and_the_stored_answer()
    {
        var form = OpenForm();
        form.AcceptAll();
        _world.Step(3);
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);

        ConsentInformation.Reset();

        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
        Assert.False(ConsentInformation.IsConsentFormAvailable());
        Assert.False(PreferenceStore.HasKey(ConsentStrings.TcStringKey));
        Assert.False(PreferenceStore.HasKey(ConsentStrings.AdditionalConsentKey));
        Assert.Null(Update(Request()));
        // Had the stored answer survived the reset, this update would give Obtained, as it does
        // for any earlier answer in the EEA.
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
    }

    [Fact]
    public void The_form_sits_above_the_game_and_takes_the_touches()
    {
        var game = RectTransform.Create("GameHud");
        game.SceneObject.AddComponent<Canvas>().SortOrder = 10;
        var gameButton = RectTransform.Create("Play", game);
        // The game button fills its canvas, so it lies under both taps below and would count them
        // if the form let them through.
        gameButton.Stretch();
        gameButton.SceneObject.AddComponent<Image>();
        int gameTaps = 0;
        gameButton.SceneObject.AddComponent<Button>().Click.AddListener(() => gameTaps++);

        var form = OpenForm();
        _world.Step();
        _world.Tap(form.PurposeSwitch(3)!);
        _world.Driver.Tap(new System.Numerics.Vector2(540, 1900));

        Assert.Equal(0, gameTaps);
        // The second tap, at a fixed point, must neither reach the game nor change the form's
        // choices.
        Assert.Equal(new[] { 3 }, form.ChosenPurposes);
    }
}
