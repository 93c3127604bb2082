/*
 * Checks how desktop registration turns the language option into the engine's system language, and
 * that Localization then follows it. Each test registers the services on its own fixture engine,
 * compares the engine state, and ends by disposing the notification service through a cast,
 * because the interface it is requested by is not itself disposable.
 */
namespace Platform.Tests.Services;

public class DesktopRegistrationTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("ru", "ru")]
    [InlineData("pt_BR", "pt")]
    [InlineData("de", "de")]  // kept for the game to see; texts read English
    public void The_lang_option_sets_the_system_language_the_localization_follows(string option, string system)
    {
        // The pictures folder is the fixture's temporary root, which keeps the gallery away from
        // the user's own pictures.
        PlatformServices.RegisterDesktop(_f.Engine, new DesktopServiceOptions { Language = option, PicturesFolder = _f.Root, NotificationBusAddress = "" });
        Assert.Equal(system, _f.Engine.App.SystemLanguage);
        Assert.Equal(Localization.LanguageFor(system), Localization.For(_f.Engine).CurrentLanguage);
        Assert.IsType<DesktopGalleryService>(_f.Engine.Services.Get<IGalleryService>());
        ((IDisposable)_f.Engine.Services.Require<INotificationService>()).Dispose();
    }

    [Fact]
    public void A_lang_option_that_is_no_language_warns_and_keeps_the_system_language()
    {
        PlatformServices.RegisterDesktop(_f.Engine, new DesktopServiceOptions { Language = "../x", PicturesFolder = _f.Root, NotificationBusAddress = "" });
        // The expected value is read from the environment at run time because it differs between
        // machines.
        Assert.Equal(SystemLocale.FromEnvironment(), _f.Engine.App.SystemLanguage);
        Assert.Equal(1, _f.Warnings("is not a language"));
        ((IDisposable)_f.Engine.Services.Require<INotificationService>()).Dispose();
    }
}
