/*
 * Stands in for an analytics SDK by registering Java classes whose event methods are written to a
 * local file instead of being sent. Install defines a static class, which handles init and
 * getInstance, and an instance class with the event methods. Each event goes through Record, which
 * checks for init and builds the line on the caller's thread, then leaves the file write and the
 * HTTP callback to Thread. Attribution and device information are read from one fixture, loaded on
 * first use. _gate guards the shared fields and is released before a listener is called.
 */
using System.Text.Json.Nodes;
using Brindlow.Platform.Java;

namespace Brindlow.Platform.Sandbox;

/// <summary>
/// The analytics and attribution SDK's Java side, on the desktop: events are appended as JSON lines to
/// "analytics.jsonl" in the sandbox folder; attribution and device information come from a fixture and
/// arrive on the SDK's own thread; purchase validation answers as the sandbox outcome says.
/// </summary>
public sealed class AnalyticsSandbox
{
    public const string LogicalClass = "com.veldsdk.www.logical.VELDSDKLogical";
    public const string SdkClass = "com.veldsdk.www.VELDSDK";
    public const string AttributionListener = "com.veldsdk.www.api.VELAttributionListener";
    public const string HttpCallback = "com.velcomm.www.http.IVelHttpCallBack";
    public const string DeviceInfoCallback = "com.veldsdk.www.api.IGetDeviceInfoCallback";
    public const string ValidatorListener = "com.veldsdk.www.api.AFPurchaseValidatorListener";
    public const string EventFileName = "analytics.jsonl";

    /// <summary>Largest fixture file read.</summary>
    public const int MaxFixtureBytes = 1 << 20;

    private const string S = JavaTypes.String;
    private readonly JavaVm _vm;
    private readonly object _gate = new();
    /// <summary>
    /// Created by the first getInstance and returned by later calls, so callers share one Java
    /// object.
    /// </summary>
    private JavaInstance? _sdk;
    private AndroidJavaProxy? _attributionListener;
    private AndroidJavaProxy? _httpCallback;
    private bool _init;
    private bool _privacyAgreed;
    /// <summary>
    /// Cached after the first read; a later change of the fixture path or its content is not seen
    /// by this sandbox.
    /// </summary>
    private JsonObject? _fixture;

    private AnalyticsSandbox(JavaVm vm)
    {
        _vm = vm;
        Thread = new SdkThread("analytics SDK");
    }

    /// <summary>The thread the SDK calls back on.</summary>
    public SdkThread Thread { get; }

    /// <summary>
    /// Turns true after an init with both an app id and an app key, and nothing here resets it.
    /// </summary>
    public bool IsInitialized { get { lock (_gate) return _init; } }

    /// <summary>The app id the SDK was initialised with.</summary>
    public string AppId { get; private set; } = "";

    /// <summary>The event file, or null when the sandbox has no folder.</summary>
    public string? EventFile => string.IsNullOrEmpty(SandboxSettings.Current.DataFolder) ? null : Path.Combine(SandboxSettings.Current.DataFolder, EventFileName);

    /// <summary>Defines the SDK's classes on <paramref name="vm"/>.</summary>
    public static AnalyticsSandbox Install(JavaVm vm)
    {
        var sandbox = new AnalyticsSandbox(vm);
        sandbox.Define();
        return sandbox;
    }

    private void Define()
    {
        // The callback types are defined as interfaces because the game implements them through
        // proxies; this sandbox just calls them.
        foreach (string i in new[] { AttributionListener, HttpCallback, DeviceInfoCallback, ValidatorListener })
            _vm.Define(new JavaClassDef(i) { IsInterface = true });
        string[] none = Array.Empty<string>();
        _vm.Define(new JavaClassDef(LogicalClass)
            .Static("setVoskSDKVer", "void", [S], (_, _) => null)
            .Static("setVoskVer", "void", [S], (_, _) => null)
            .Static("init", "void", [JavaTypes.Activity, S, S, S, "boolean"], (_, a) =>
            {
                // Registered first, so that redaction in Record covers the key from the first
                // event on. Register itself ignores null, empty and very short values.
                SecretRedactor.Register((string?)a[2]);
                // Both values are required. A refused init throws before the lock, so an earlier
                // successful init and its AppId stay in force.
                if (string.IsNullOrEmpty((string?)a[1]) || string.IsNullOrEmpty((string?)a[2]))
                    throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "app id and app key are required");
                lock (_gate)
                {
                    _init = true;
                    AppId = (string)a[1]!;
                }
                return null;
            })
            .Static("getInstance", SdkClass, none, (_, _) =>
            {
                // Does not need init: the object can be fetched earlier, and its event methods
                // then throw from Record.
                lock (_gate) return _sdk ??= _vm.NewObject(SdkClass, null);
            })
            .Static("setUserIsAgreePrivacyPolicy", "void", [JavaTypes.Activity, "boolean"], (_, a) =>
            {
                lock (_gate) _privacyAgreed = (bool)a[1]!;
                return null;
            })
            .Static("isAgreePrivacyPolicy", "boolean", [JavaTypes.Activity], (_, _) => { lock (_gate) return _privacyAgreed; }));

        var sdk = new JavaClassDef(SdkClass);
        // Defines a void method whose whole effect is Record under its own name, so a further
        // logged event needs one line below. The parameter types after the name form its Java
        // signature.
        void Event(string name, params string[] ps) => sdk.Instance(name, "void", ps, (_, a) => { Record(name, a); return null; });
        Event("logEventLogin", S, S, S, "long", "long", S, S, "int", "int", "int", S);
        Event("logEventRegist", S, S, S);
        Event("logEventPurchase", S, S, S, "int", "int", S, "boolean", "boolean", "boolean", S);
        Event("logEventCompletedTutorial", S, S, S, S, S, S, "int", S, S);
        Event("logCustomEvent", S, S, S);
        Event("afSendEvent", S, S);
        Event("trackAd", S, S, S, S, S, S, S, S, S, "int", "int", "int", S);
        Event("trackLevel", S, S, S, S, "int", S, S, S, S, S, S, "int", "int", "int", S);
        Event("trackProduct", S, S, S, S, "int", "int", S, S, S, S, S, S, S, S, S);
        Event("trackEventLoading", "boolean", S);
        Event("sendNewUserEvent", S);
        Event("sendAttributeData", S, JavaTypes.JsonObject);
        Event("setTags", JavaTypes.StringArray);
        Event("setOnlineTimeParams", JavaTypes.Activity, S);
        Event("trackccpa", "boolean", S);
        // Answers directly on the caller's thread. A null or unknown channel gives an empty
        // string, whereas the attribution listener gets "{}" when there is no data.
        sdk.Instance("getAttributionData", S, [JavaTypes.Activity, S], (_, a) => Attribution((string?)a[1])?.ToJsonString() ?? "");
        sdk.Instance("getDeviceInfo", "void", [DeviceInfoCallback], (_, a) =>
        {
            if (a[0] is AndroidJavaProxy cb) Thread.Post(() => _vm.InvokeProxy(cb, "onDeviceInfo", DeviceInfo()));
            return null;
        });
        sdk.Instance("setOnAttributeListener", "void", [AttributionListener], (_, a) =>
        {
            lock (_gate) _attributionListener = a[0] as AndroidJavaProxy;
            // Setting a listener also schedules one delivery, with a negative delay treated as 0.
            // DeliverAttribution reads the field when it runs, so a listener replaced or cleared
            // during the delay is not called with that result.
            Thread.Post(DeliverAttribution, Math.Max(0, SandboxSettings.Current.AttributionDelayMs));
            return null;
        });
        sdk.Instance("setHttpCallback", "void", [HttpCallback], (_, a) =>
        {
            lock (_gate) _httpCallback = a[0] as AndroidJavaProxy;
            return null;
        });
        sdk.Instance("afValidateAndTrackInAppPurchase", "void", [S, S, S, S, S, S, ValidatorListener], (_, a) =>
        {
            // Logs just the last three of the six strings. It runs first, so validation before
            // init throws and the listener hears nothing; without a listener the call is still
            // logged.
            Record("afValidateAndTrackInAppPurchase", [a[3], a[4], a[5]]);
            if (a[6] is not AndroidJavaProxy listener) return null;
            // Taken at the time of the call, so changing the setting afterwards does not alter an
            // answer already queued.
            SandboxOutcome outcome = SandboxSettings.Current.Outcome;
            Thread.Post(() =>
            {
                // Interactive and Approve validate the purchase; other outcomes fail it with their
                // name in the text, for example "validation failed (sandbox outcome Cancel)".
                if (outcome is SandboxOutcome.Interactive or SandboxOutcome.Approve) _vm.InvokeProxy(listener, "onValidateInApp");
                else _vm.InvokeProxy(listener, "onValidateInAppFailure", "validation failed (sandbox outcome " + outcome + ")");
            });
            return null;
        });
        _vm.Define(sdk);
    }

    /// <summary>
    /// Throws on the caller's thread when init has not run, so the game sees the error at the call
    /// itself. The time and arguments are also fixed here, not when the line is written.
    /// </summary>
    private void Record(string method, object?[] args)
    {
        lock (_gate)
        {
            if (!_init) throw new AndroidJavaException(AndroidJavaException.IllegalState, "VELDSDK." + method + " before init");
        }
        var line = new JsonObject
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["event"] = method,
            ["args"] = new JsonArray(args.Select(ToNode).ToArray()),
        };
        // Redaction runs over the whole serialized line, so text nested in arrays and objects is
        // searched too. It happens before the post, and the queued work holds just the redacted
        // text.
        string text = SecretRedactor.Redact(line.ToJsonString());
        Thread.Post(() =>
        {
            string? file = EventFile;
            // Without a data folder the line is not stored, but the HTTP callback below is still
            // answered.
            if (file is not null) new JsonLinesFile(file).Append(text);
            AndroidJavaProxy? http;
            lock (_gate) http = _httpCallback;
            if (http is null) return;
            // The callback gets a made-up success for each recorded event: status 200, a request
            // naming the event and a response with code 0. It is called after the lock is
            // released.
            JavaInstance request = _vm.NewObject(JavaTypes.JsonObject, new JsonObject { ["event"] = method });
            JavaInstance response = _vm.NewObject(JavaTypes.JsonObject, new JsonObject { ["code"] = 0, ["msg"] = "ok" });
            _vm.InvokeProxy(http, "onResponse", 200, request, response, method);
        });
    }

    /// <summary>
    /// Converts a Java argument to JSON. Arrays are converted item by item, so a Java array holding
    /// "a" and 5 becomes ["a",5]; Java objects with other state are logged by class name alone.
    /// </summary>
    private static JsonNode? ToNode(object? v) => v switch
    {
        null => null,
        string s => s,
        bool b => b,
        int i => i,
        long l => l,
        JavaInstance { State: object?[] items } => new JsonArray(items.Select(ToNode).ToArray()),
        JavaInstance { State: JsonObject o } => o.DeepClone(),
        JavaInstance j => j.Class.Name,
        _ => v.ToString(),
    };

    /// <summary>
    /// Runs on the SDK thread after the delay, and delivers the "appsflyer" channel whatever else
    /// the fixture holds.
    /// </summary>
    private void DeliverAttribution()
    {
        AndroidJavaProxy? listener;
        lock (_gate) listener = _attributionListener;
        if (listener is null) return;
        // Called outside the lock: the listener is the game's code.
        _vm.InvokeProxy(listener, "onAttributionChanged", "appsflyer", Attribution("appsflyer")?.ToJsonString() ?? "{}");
    }

    private string DeviceInfo() => (Fixture()["deviceInfo"] as JsonObject)?.ToJsonString() ?? "";

    /// <summary>
    /// Gives null for a null channel, and also when the fixture lacks the channel or holds
    /// something other than an object there. Callers choose their own fallback text.
    /// </summary>
    private JsonObject? Attribution(string? channel) =>
        channel is null ? null : (Fixture()["attribution"] as JsonObject)?[channel] as JsonObject;

    private JsonObject Fixture()
    {
        // The file is read while the lock is held, so two threads asking at once load it a single
        // time. The object is shared afterwards; its readers serialize it and must not change it.
        lock (_gate)
        {
            if (_fixture is not null) return _fixture;
            _fixture = LoadFixture(SandboxSettings.Current.AttributionFixture);
            return _fixture;
        }
    }

    /// <summary>The fixture file's object, or the built-in values when it is unset, too large or not JSON.</summary>
    public static JsonObject LoadFixture(string? path)
    {
        // An unset path goes straight to the built-in values without a warning; a path that cannot
        // be used logs one first.
        if (!string.IsNullOrEmpty(path))
        {
            try
            {
                var info = new FileInfo(path);
                // The size is checked before reading, so an oversized file is not pulled into
                // memory. The limit is 1 << 20 = 1,048,576 bytes, and a file of exactly that size
                // is accepted.
                if (info.Exists && info.Length <= MaxFixtureBytes) return JavaJson.Parse(File.ReadAllText(path));
                Brindlow.Engine.Debug.LogWarning($"sandbox: attribution fixture {path} is missing or larger than {MaxFixtureBytes} bytes; using built-in values");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or AndroidJavaException)
            {
                Brindlow.Engine.Debug.LogWarning($"sandbox: attribution fixture {path} not read ({e.Message}); using built-in values");
            }
        }
        // DeviceInfo and Attribution look up these two top-level keys, so a fixture file needs the
        // same layout. A file that parses replaces this object entirely: if it has no
        // "deviceInfo", getDeviceInfo delivers an empty string.
        return new JsonObject
        {
            ["deviceInfo"] = new JsonObject { ["deviceModel"] = "Desktop", ["osVersion"] = "Brindlow", ["gaid"] = "00000000-0000-0000-0000-000000000000" },
            ["attribution"] = new JsonObject
            {
                ["appsflyer"] = new JsonObject { ["af_status"] = "Organic", ["media_source"] = "organic", ["is_first_launch"] = "true" },
                ["adjust"] = new JsonObject { ["network"] = "Organic", ["trackerName"] = "Organic" },
            },
        };
    }
}
