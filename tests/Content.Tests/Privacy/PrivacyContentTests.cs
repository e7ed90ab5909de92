/*
 * Checks the privacy settings asset and the consent window against each other. One test loads the
 * settings and compares the prefab path and the four links with what the window template and the
 * web address check accept. The other builds the template itself and walks its two layouts by
 * reflection, so a part left unset fails by name.
 */
using System.Reflection;
using Engine.Data;
using Vendors.WebView;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;

namespace Content.Tests.Privacy;

public sealed class PrivacyContentTests
{
    [Fact]
    public void The_settings_asset_names_the_registered_window_and_web_addresses_for_both_documents()
    {
        Assets.Clear();
        var settings = Assets.Load<Settings>(Settings.AssetName).PrivacyPolicySettings;

        Assert.Equal(PrivacyWindowTemplate.Path, settings.PrivacyPolicyPrefab);
        Assert.True(settings.IsConsentRequired);
        Assert.All(new[] { settings.AndroidPrivacyPolicyLink, settings.AndroidTermsLink, settings.IosPrivacyPolicyLink, settings.IosTermsLink },
            link => Assert.True(WebAddress.IsWebUrl(link) && link.StartsWith("https://", StringComparison.Ordinal), link));
        Assert.NotEqual(settings.AndroidPrivacyPolicyLink, settings.AndroidTermsLink);
    }

    [Fact]
    public void The_window_template_wires_every_part_of_both_layouts()
    {
        var template = PrivacyWindowTemplate.Build();
        var controller = template.GetComponent<PrivacyPolicyController>()!;

        Assert.NotNull(controller._canvasScaler);
        Assert.NotNull(controller._safeAreaRect);
        Assert.Equal(481f, controller._landscapeStartWidth);
        foreach (var view in new[] { controller._portraitWindow!, controller._landscapeWindow! })
        {
            // Value-type fields such as the size limits are filtered out here and range-checked
            // below. A remaining field must hold a live engine object, so null fails, and so would
            // a reference of another type such as a string.
            foreach (var field in typeof(PrivacyWindowView).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.FieldType.IsValueType))
                Assert.True(field.GetValue(view) is Engine.Core.EngineObject part && part, $"{view.SceneObject.Name}.{field.Name} is not set");
            Assert.True(view._maxWidth > 0 && view._widthRelativeToScreen is > 0 and <= 1 && view._heightRelativeToScreen is > 0 and <= 1);
        }
        Assert.NotSame(controller._portraitWindow, controller._landscapeWindow);
    }
}
