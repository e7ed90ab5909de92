/*
 * Holds the seven texts of the privacy window, three of them alternative descriptions of which the
 * window shows one. A new object starts with the built-in constants; FillTexts overwrites all
 * seven at once and does not merge, so a text left out becomes empty instead of keeping its
 * default, apart from the one description that has a substitute. Blank input is logged but not
 * refused.
 */
namespace ZorvaneSDK.Module.PrivacyPolicy.Data;

/// <summary>The privacy window's texts. <see cref="CreateDefault"/> gives the built-in ones.</summary>
public sealed class PrivacyPolicyTexts
{
    public const string DefaultHeader = "Thanks for choosing this game";

    /// <summary>
    /// Used when no consent-choices step is due, so it mentions no choices to make.
    /// </summary>
    public const string DefaultDefaultDescription =
        "Please read our Terms of Use, which sets out the terms of use of this game, and our Privacy Policy, which explains what information of yours we process, how we process your information, the privacy rights available to you, and instructions on exercising such privacy rights.\n\n" +
        "By tapping the “Continue” button, you confirm that you acknowledge and accept our Terms of Use and Privacy Policy.";

    /// <summary>
    /// For a player who has accepted nothing yet and still has the consent-choices step ahead.
    /// </summary>
    public const string DefaultTcfDescription =
        "Please read our Terms of Use, which sets out the terms of use of this game, and our Privacy Policy, which explains what information of yours we process, how we process your information, the privacy rights available to you, and instructions on exercising such privacy rights.\n\n" +
        "Tap the “Continue” button to select your privacy choices before you start the game. You can change your selection later in the Privacy Settings section in the game settings menu.\n\n" +
        "By tapping the “Continue” button and setting up your privacy choices, you confirm that you acknowledge and accept our Terms of Use and Privacy Policy.";

    /// <summary>
    /// For a player who accepted the plain window earlier and now has the consent-choices step
    /// ahead; it opens with the reason for asking again.
    /// </summary>
    public const string DefaultDefaultToTcfDescription =
        "To be consistent with data protection laws in the EU, we are asking you to take a moment to review our Terms of Use, which sets out the terms of use of this game, and our Privacy Policy, which explains what information of yours we process, how we process your information, the privacy rights available to you, and instructions on exercising such privacy rights.\n\n" +
        "Tap the “Continue” button to select your privacy choices before you start the game. You can change your selection later in the Privacy Settings section in the game settings menu.\n\n" +
        "By tapping the “Continue” button and setting up your privacy choices, you confirm that you acknowledge and accept our Terms of Use and Privacy Policy.";

    public const string DefaultPrivacyPolicyLinkText = "Privacy Policy";
    public const string DefaultTermsOfUseLinkText = "Terms of Use";
    public const string DefaultAcceptButton = "Continue";

    /// <summary>
    /// Public and changeable, so the fields can be null despite their type; the window turns a null
    /// into an empty string.
    /// </summary>
    public string Header = DefaultHeader;
    public string DefaultDescription = DefaultDefaultDescription;
    public string TcfDescription = DefaultTcfDescription;
    public string DefaultToTcfDescription = DefaultDefaultToTcfDescription;
    public string PrivacyPolicyLinkText = DefaultPrivacyPolicyLinkText;
    public string TermsOfUseLinkText = DefaultTermsOfUseLinkText;
    public string AcceptButton = DefaultAcceptButton;

    /// <summary>
    /// Gives a new object on each call, so filling one does not alter the defaults another caller
    /// got.
    /// </summary>
    public static PrivacyPolicyTexts CreateDefault() => new();

    /// <summary>Takes all seven texts, logging each blank one; a blank <paramref name="defaultToTcfDescription"/>
    /// takes <paramref name="tcfDescription"/>.</summary>
    public void FillTexts(string? header, string? defaultDescription, string? tcfDescription, string? defaultToTcfDescription,
        string? privacyPolicyLinkText, string? termsOfUseLinkText, string? acceptButton)
    {
        // Six of the seven are checked; defaultToTcfDescription is not, as a blank one gets a
        // substitute below.
        Check(header, nameof(header));
        Check(defaultDescription, nameof(defaultDescription));
        Check(tcfDescription, nameof(tcfDescription));
        Check(privacyPolicyLinkText, nameof(privacyPolicyLinkText));
        Check(termsOfUseLinkText, nameof(termsOfUseLinkText));
        Check(acceptButton, nameof(acceptButton));
        Header = header ?? "";
        DefaultDescription = defaultDescription ?? "";
        TcfDescription = tcfDescription ?? "";
        // Must follow the line above, whose result it reads. With tcfDescription "A" and this
        // argument blank or null, both fields become "A".
        DefaultToTcfDescription = string.IsNullOrWhiteSpace(defaultToTcfDescription) ? TcfDescription : defaultToTcfDescription;
        PrivacyPolicyLinkText = privacyPolicyLinkText ?? "";
        TermsOfUseLinkText = termsOfUseLinkText ?? "";
        AcceptButton = acceptButton ?? "";
    }

    private static void Check(string? value, string argument)
    {
        if (string.IsNullOrWhiteSpace(value)) Zorvane.Logger.LogError("Invalid text! Argument: " + argument);
    }
}
