using Engine.Data;

namespace Vendors.Consent;

/// <summary>
/// The consent-form SDK's consent information: the status, whether a form is available, the update that
/// decides both, and reset. The user's answer lives in the app's preferences as the IAB TCF strings, so a
/// valid stored string means consent was obtained.
/// </summary>
public static class ConsentInformation
{
    public static ConsentStatus ConsentStatus => ConsentSdkStandIn.Current.Status;

    public static bool IsConsentFormAvailable() => ConsentSdkStandIn.Current.FormAvailable;

    /// <summary>Works out the status for the request; the callback gets null on success, else the error, on a later frame.</summary>
    public static void Update(ConsentRequestParameters? request, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        var state = ConsentSdkStandIn.Current;
        state.Calls.Add("update");
        if (ConsentSdkStandIn.State.TakeFailure(ref state.UpdateFailures))
        {
            ConsentSdkStandIn.Answer(() => onUpdated(new FormError(FormError.InternalError, "Consent information could not be fetched.")));
            return;
        }

        request ??= new ConsentRequestParameters();
        var geography = request.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        bool gdprApplies = geography != DebugGeography.NotEEA;
        ConsentSdkStandIn.Answer(() =>
        {
            state.Status = !gdprApplies || request.TagForUnderAgeOfConsent
                ? ConsentStatus.NotRequired
                : ConsentStrings.HasValidStoredConsent() ? ConsentStatus.Obtained : ConsentStatus.Required;
            state.Updated = true;
            PreferenceStore.SetInt(ConsentStrings.GdprAppliesKey, gdprApplies ? 1 : 0);
            onUpdated(null);
        });
    }

    /// <summary>Forgets the status and the stored answer; the next update starts over.</summary>
    public static void Reset()
    {
        var state = ConsentSdkStandIn.Current;
        state.Calls.Add("reset");
        state.Status = ConsentStatus.Unknown;
        state.Updated = false;
        ConsentStrings.Clear();
    }
}

/// <summary>A loaded consent form, and the privacy-options form the app offers from its settings.</summary>
public sealed class ConsentForm
{
    private ConsentForm()
    {
    }

    /// <summary>Loads the form; the callback gets the form or the error on a later frame.</summary>
    public static void Load(Action<ConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var state = ConsentSdkStandIn.Current;
        state.Calls.Add("load");
        FormError? error = null;
        if (ConsentSdkStandIn.State.TakeFailure(ref state.LoadFailures))
            error = new FormError(FormError.InternalError, "The consent form could not be loaded.");
        else if (!state.Updated)
            error = new FormError(FormError.NotUpdated, "Consent information has not been updated.");
        else if (!state.FormAvailable)
            error = new FormError(FormError.NoFormAvailable, "No consent form is available: consent is not required.");
        var form = error is null ? new ConsentForm() : null;
        ConsentSdkStandIn.Answer(() => onLoaded(form, error));
    }

    /// <summary>Shows the form; the callback runs on a later frame once the user has answered (null) or it failed.</summary>
    public void Show(Action<FormError?> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        ConsentSdkStandIn.Current.Calls.Add("show");
        Open(onClosed);
    }

    /// <summary>Shows the form with the user's current choices, where consent applies.</summary>
    public static void ShowPrivacyOptionsForm(Action<FormError?> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        var state = ConsentSdkStandIn.Current;
        state.Calls.Add("showPrivacyOptions");
        if (!state.Updated)
        {
            ConsentSdkStandIn.Answer(() => onClosed(new FormError(FormError.NotUpdated, "Consent information has not been updated.")));
            return;
        }
        if (!state.FormAvailable)
        {
            ConsentSdkStandIn.Answer(() => onClosed(new FormError(FormError.NoFormAvailable, "Privacy options are not required.")));
            return;
        }
        Open(onClosed);
    }

    private static void Open(Action<FormError?> onClosed)
    {
        var state = ConsentSdkStandIn.Current;
        if (ConsentSdkStandIn.State.TakeFailure(ref state.ShowFailures))
        {
            ConsentSdkStandIn.Answer(() => onClosed(new FormError(FormError.InternalError, "The consent form could not be shown.")));
            return;
        }
        if (state.Showing != null)
        {
            ConsentSdkStandIn.Answer(() => onClosed(new FormError(FormError.AlreadyShowing, "A consent form is already on screen.")));
            return;
        }

        var stored = ConsentStrings.ReadStored();
        state.Showing = ConsentFormView.Open(
            stored?.PurposeConsents ?? Array.Empty<int>(),
            choice =>
            {
                state.Showing = null;
                ConsentStrings.Write(choice, state.Clock(), stored?.Created);
                state.Status = ConsentStatus.Obtained;
                ConsentSdkStandIn.Answer(() => onClosed(null));
            },
            () =>
            {
                state.Showing = null;
                ConsentSdkStandIn.Answer(() => onClosed(new FormError(FormError.Dismissed, "The consent form was closed without an answer.")));
            });
    }
}
