using System.Reflection;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Sdk.Debugger;
using SdkDebugger = Bastionfray.Sdk.Debugger.Debugger;
using Screen = Bastionfray.Sdk.Debugger.Screen;

namespace Bastionfray.Sdk.Tests.Debugger;

/// <summary>The storage page against a storage service that is missing, then registered; and against the production server.</summary>
public sealed class StorageDebuggerTests
{
    public sealed class Probe : IStorageObject
    {
        public bool IsDefault { get; set; }
        public bool IsDeleted { get; set; }
        public void SetAsDeleted() => IsDeleted = true;
        public long Sequence { get; set; }
        public string? InstallationId { get; set; }
        public string? AncestorHash { get; set; }
        public void OnLoaded() { }
        public void OnBeforeSave() { }
    }

    /// <summary>Answers the calls a test names; any other call fails the test.</summary>
    public class Fake<T> : DispatchProxy where T : class
    {
        public readonly Dictionary<string, Func<object?[], object?>> Members = new(StringComparer.Ordinal);

        public static (T Proxy, Fake<T> Fake) Create()
        {
            T proxy = Create<T, Fake<T>>();
            return (proxy, (Fake<T>)(object)proxy);
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            Members.TryGetValue(targetMethod!.Name, out var answer) ? answer(args ?? []) : throw new NotSupportedException(targetMethod.Name + " was not expected");
    }

    sealed class Registry(bool localOnly = false) : IStorageTypeRegistry
    {
        public IEnumerable<StorageObjectDefinition> GetTypes() => [new("probe", typeof(Probe), true, localOnly)];
        public IEnumerable<UserObjectDefinition> GetUserTypes() => [];
        public IConflictResolver ConflictResolver => throw new NotSupportedException();
    }

    sealed class Settings(string json, string name = "NakamaSettings") : IPackagedSettings
    {
        public string? ReadText(string settingsName) => settingsName == name ? json : null;
        public string Describe(string settingsName) => settingsName;
    }

    static (IStorageService Service, List<Type> Deleted) NewService()
    {
        var deleted = new List<Type>();
        var (service, fake) = Fake<IStorageService>.Create();
        fake.Members["get_IsSynced"] = _ => true;
        fake.Members["add_OnSynced"] = _ => null;
        fake.Members["IsDirty"] = _ => false;
        fake.Members["LoadAsync"] = _ => Task.FromResult<IStorageObject>(new Probe { Sequence = 7 });
        fake.Members["DeleteAsync"] = a =>
        {
            deleted.Add((Type)a[0]!);
            return Task.CompletedTask;
        };
        return (service, deleted);
    }

    static Screen Show(SdkDebugger debugger)
    {
        Screen page = debugger.Pages.Single(p => p.title == "Storage");
        debugger.ShowHome();
        debugger.ShowPage(page);
        return page;
    }

    static DebugTextPair Row(Screen page, string key) => page.Widgets.OfType<DebugTextPair>().Single(w => w.Key == key);

    static void Press(Screen page, string title) => page.Widgets.OfType<DebugButtonWithInputField>().Single(w => w.ButtonText == title).Button.Press();

    static void Expand(Screen page, string section) =>
        page.Node.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Header" && b.GetComponentInChildren<Label>()!.Text == section).Press();

    static string PopupMessage() =>
        SceneObject.Find("Popup")!.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Message").Text;

    static void PressPopup(string text) =>
        SceneObject.Find("Popup")!.GetComponentsInChildren<Button>().Single(b => b.GetComponentInChildren<Label>()!.Text == text).Press();

    [Fact]
    public void WithoutAStorageService_TheBannerWarnsInRedBold_AndActionsWarn_ThenARegisteredServiceReadsReady_AndADeleteResetsTheRowsForGood()
    {
        using var f = new SdkFixture();
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        Screen page = Show(debugger);

        DebugTextPair status = Row(page, "Status");
        Assert.Equal(("⚠ Not registered", new Color(1f, 0f, 0f, 1f), true), (status.Value, status.ValueColor, status.IsBold));
        Assert.Equal("No", Row(page, "Synced").Value);
        Press(page, "Sync");
        Assert.Equal("Storage service not available", PopupMessage());
        PressPopup("Ok");
        Assert.DoesNotContain(page.Widgets.OfType<DebugTextPair>(), w => w.Key == "Type");

        var (service, deleted) = NewService();
        DevozoVezarServices.Add(service);
        DevozoVezarServices.Add<IStorageTypeRegistry>(new Registry());
        page.RefreshWidgets();
        Assert.Equal(("Ready", new Color(1f, 1f, 1f, 1f), false), (status.Value, status.ValueColor, status.IsBold));

        page = Show(debugger);
        Assert.Equal(typeof(Probe).FullName, Row(page, "Type").Value);
        Expand(page, "probe");
        Press(page, "Load");
        Assert.Equal(("Yes", "7", "No"), (Row(page, "Load").Value, Row(page, "Sequence").Value, Row(page, "IsDefault").Value));
#if DEBUG

        Press(page, "Delete");
        Assert.Empty(deleted);
        PressPopup("Confirm");
        Assert.Equal([typeof(Probe)], deleted);
        page = Show(debugger);
        Expand(page, "probe");
        Assert.Equal(("No", "-1", "Yes"), (Row(page, "Load").Value, Row(page, "Sequence").Value, Row(page, "IsDefault").Value));
#else
        Assert.DoesNotContain(page.Widgets.OfType<DebugButtonWithInputField>(), w => w.ButtonText is "Delete" or "From Clipboard");
#endif
    }

    [Fact]
    public void WithTheObjectCacheOff_DirtyRowsReadNA_AndTheCacheActionsWarn_WhileLoadStillWorks()
    {
        using var f = new SdkFixture();
        DevozoVezarServices.Add<IPackagedSettings>(new Settings("""{ "enableObjectCache": false }""", "CloudStorageSettings"));
        DevozoVezarServices.Add(new SettingsCache());
        DevozoVezarServices.Add(NewService().Service);
        DevozoVezarServices.Add<IStorageTypeRegistry>(new Registry());
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        Screen page = Show(debugger);
        Expand(page, "probe");

        Assert.Equal("N/A", Row(page, "IsDirty").Value);
        foreach (var (button, warning) in new[] { ("FlushDirty", "FlushDirty requires EnableObjectCache = true"), ("MarkDirty", "MarkDirty requires EnableObjectCache = true") })
        {
            Press(page, button);
            Assert.Equal(warning, PopupMessage());
            PressPopup("Ok");
        }
        Press(page, "Load");
        Assert.Equal("7", Row(page, "Sequence").Value);
    }

    [Fact]
    public void TheRemotePreview_LeavesLocalOnlyTypesOut()
    {
        using var f = new SdkFixture();
        DevozoVezarServices.Add(NewService().Service);
        DevozoVezarServices.Add<IStorageTypeRegistry>(new Registry(localOnly: true));
        var (api, fake) = Fake<Bastionfray.Backend.Core.Contracts.INakamaApiService>.Create();
        fake.Members["get_AuthToken"] = _ => "token";
        DevozoVezarServices.Add(api);
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        Screen page = Show(debugger);
        Expand(page, "Remote Preview (GetRemoteObjectsAsync)");

        Press(page, "Preview current account (by token)");

        Assert.Equal("No cloud-backed storage types registered.", PopupMessage());
    }

#if DEBUG
    [Fact]
    public void AgainstTheProductionServer_DeleteAndFromClipboardAreRefused()
    {
        using var f = new SdkFixture();
        DevozoVezarServices.Add<IPackagedSettings>(new Settings("""{ "environment": "Production" }"""));
        DevozoVezarServices.Add(new SettingsCache());
        var (service, deleted) = NewService();
        DevozoVezarServices.Add(service);
        DevozoVezarServices.Add<IStorageTypeRegistry>(new Registry());
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        Screen page = Show(debugger);
        Expand(page, "probe");

        Press(page, "Delete");
        Assert.Equal(StorageDebugger.ProductionRefusal, PopupMessage());
        PressPopup("Ok");
        Clipboard.Text = "{}";
        Press(page, "From Clipboard");
        Assert.Equal(StorageDebugger.ProductionRefusal, PopupMessage());
        Assert.Empty(deleted);
    }
#endif
}
