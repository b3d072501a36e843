/*
 * Checks the JNI-like layer, in which classes, objects and methods are handled as IntPtr values
 * and found by name and signature. A test normally registers FakeCapturing through Class, looks up
 * method ids on the class reference, then creates an object and calls it. Failed lookups give zero
 * and a pending exception, whereas bad calls throw HostException. Local and global references are
 * released separately, and HostTest resets them around each test.
 */
using Glimora.Engine;

namespace Glimora.Host.Tests.Platform;

public class JniTests : HostTest
{
    /// <summary>An encoder class of the shape the frame-capture recorder expects.</summary>
    public class FakeCapturing
    {
        /// <summary>
        /// Within this class the name Log means this list and not the engine's Log. Each instance
        /// method adds one line to it, so a test can compare the calls, their arguments and their
        /// order at once.
        /// </summary>
        public readonly List<string> Log = new();
        /// <summary>
        /// The declared parameter type matters: the signature lookup accepts
        /// android/content/Context here and refuses android/app/Activity, although an activity
        /// object can be passed when the constructor is called.
        /// </summary>
        public readonly HostContext Context;
        public readonly int Width, Height;
        public FakeCapturing(HostContext context, int width, int height) { Context = context; Width = width; Height = height; }
        /// <summary>
        /// These method names are looked up as exact strings by the tests, so their lower-case
        /// spelling has to stay.
        /// </summary>
        public void initCapturing(int w, int h, int fps, int bitRate) => Log.Add($"init {w}x{h}@{fps} {bitRate}");
        public void startCapturing(string path) => Log.Add("start " + path);
        public void captureFrame(int texture) => Log.Add("frame " + texture);
        public void stopCapturing() => Log.Add("stop");
        public void deleteFile(string path) => Log.Add("delete " + path);
        public static string getDirectoryDCIM() => "/tmp/dcim/";
    }

    /// <summary>
    /// Returns a local reference that the caller owns; a test that counts live references must
    /// delete it.
    /// </summary>
    IntPtr Class()
    {
        HostPlatform.Register("com.vantoro.Capturing", typeof(FakeCapturing));
        // The class is registered with dots and found with slashes, so both spellings have to lead
        // to the same name.
        var cls = Jni.FindClass("com/vantoro/Capturing");
        Assert.NotEqual(IntPtr.Zero, cls);
        return cls;
    }

    /// <summary>
    /// A lookup succeeds only if name, parameter types, return type and static or instance kind all
    /// fit. For captureFrame(int), "(I)V" is found, while "(J)V" fails on the parameter and "(I)I"
    /// on the return type.
    /// </summary>
    [Theory]
    [InlineData("<init>", "(Landroid/content/Context;II)V", false, true)]
    [InlineData("initCapturing", "(IIII)V", false, true)]
    [InlineData("startCapturing", "(Ljava/lang/String;)V", false, true)]
    [InlineData("captureFrame", "(I)V", false, true)]
    [InlineData("stopCapturing", "()V", false, true)]
    [InlineData("deleteFile", "(Ljava/lang/String;)V", false, true)]
    [InlineData("getDirectoryDCIM", "()Ljava/lang/String;", true, true)]
    [InlineData("captureFrame", "(J)V", false, false)]                     // wrong parameter type
    [InlineData("captureFrame", "(I)I", false, false)]                     // wrong return type
    [InlineData("startCapturing", "(I)V", false, false)]
    [InlineData("initCapturing", "(III)V", false, false)]                  // wrong count
    [InlineData("<init>", "(Landroid/app/Activity;II)V", false, false)]    // a subclass where Context is declared
    [InlineData("getDirectoryDCIM", "()Ljava/lang/String;", false, false)] // static looked up as instance
    [InlineData("stopCapturing", "()V", true, false)]
    [InlineData("nothing", "()V", false, false)]
    [InlineData("stopCapturing", "(V", false, false)]                      // malformed
    public void Methods_are_found_by_name_and_a_signature_that_fits_their_parameters(string name, string sig, bool isStatic, bool found)
    {
        var cls = Class();
        var id = isStatic ? Jni.GetStaticMethodID(cls, name, sig) : Jni.GetMethodID(cls, name, sig);
        Assert.Equal(found, id != IntPtr.Zero);
        // Zero and a pending exception go together: a failed lookup must leave one, and a
        // successful lookup must leave none.
        Assert.Equal(!found, Jni.ExceptionCheck());
    }

    [Fact]
    public void Encoder_object_made_kept_by_a_global_reference_and_called()
    {
        HostPlatform.SetActivity(new HostActivity());
        var cls = Class();
        var ctor = Jni.GetMethodID(cls, "<init>", "(Landroid/content/Context;II)V");
        var init = Jni.GetMethodID(cls, "initCapturing", "(IIII)V");
        var start = Jni.GetMethodID(cls, "startCapturing", "(Ljava/lang/String;)V");
        var frame = Jni.GetMethodID(cls, "captureFrame", "(I)V");
        var dir = Jni.CallStaticStringMethod(cls, Jni.GetStaticMethodID(cls, "getDirectoryDCIM", "()Ljava/lang/String;"));
        Assert.Equal("/tmp/dcim/", dir);

        var activity = Jni.ToReference(HostPlatform.CurrentActivity);
        var local = Jni.NewObject(cls, ctor, activity, 1080, 1920);
        Assert.NotEqual(IntPtr.Zero, local);
        // The global reference has to be taken while the local one is still valid, because the
        // local is deleted next and the encoder is then reached only through the global.
        var global = Jni.NewGlobalRef(local);
        Jni.DeleteLocalRef(local);
        Jni.DeleteLocalRef(cls);
        Jni.DeleteLocalRef(activity);
        // The class, activity and encoder locals have all been released, so anything above zero
        // means that a call left a local reference behind.
        Assert.Equal(0, Jni.LiveReferences(global: false));

        // The method ids still work although the class reference they were looked up with is gone.
        Jni.CallVoidMethod(global, init, 720, 1280, 15, 3000);
        Jni.CallVoidMethod(global, start, dir + "mute.mp4");
        Jni.CallVoidMethod(global, frame, 7);
        var encoder = (FakeCapturing)Jni.FromReference(global).Target;
        Assert.Equal(new[] { "init 720x1280@15 3000", "start /tmp/dcim/mute.mp4", "frame 7" }, encoder.Log);
        // The constructor sizes differ from the 720x1280 given to initCapturing, so mixing up the
        // two sets of arguments would show.
        Assert.Equal((1080, 1920), (encoder.Width, encoder.Height));

        // a released local reference is no longer usable; the global one is until released
        Assert.Throws<HostException>(() => Jni.CallVoidMethod(local, frame, 8));
        Jni.DeleteGlobalRef(global);
        Assert.Throws<HostException>(() => Jni.CallVoidMethod(global, frame, 9));
    }

    [Fact]
    public void Arguments_that_do_not_fit_the_method_are_refused()
    {
        // An activity must be set first, since the constructor call below passes the current one
        // as its Context.
        HostPlatform.SetActivity(new HostActivity());
        var cls = Class();
        var ctor = Jni.GetMethodID(cls, "<init>", "(Landroid/content/Context;II)V");
        var obj = Jni.NewObject(cls, ctor, Jni.ToReference(HostPlatform.CurrentActivity), 1, 1);
        var frame = Jni.GetMethodID(cls, "captureFrame", "(I)V");
        // The id was found for "(I)V", yet arguments are checked again at the call: a string does
        // not fit the int, and leaving the argument out is refused as well.
        Assert.Throws<HostException>(() => Jni.CallVoidMethod(obj, frame, "seven"));
        Assert.Throws<HostException>(() => Jni.CallVoidMethod(obj, frame));
    }

    [Fact]
    public void A_missing_class_gives_zero_and_a_reason()
    {
        // Class is not called here, so after the reset in HostTest nothing is registered under
        // this name.
        Assert.Equal(IntPtr.Zero, Jni.FindClass("com/vantoro/Capturing"));
        Assert.Contains("com/vantoro/Capturing", Jni.PendingException);
    }

    /// <summary>
    /// Array brackets belong to the type after them, so "([BZ[[I)J" splits into "[B", "Z" and "[[I"
    /// and returns "J". Class names keep their leading L and closing semicolon.
    /// </summary>
    [Theory]
    [InlineData("(Landroid/content/Context;II)V", new[] { "Landroid/content/Context;", "I", "I" }, "V")]
    [InlineData("()Ljava/lang/String;", new string[0], "Ljava/lang/String;")]
    [InlineData("([BZ[[I)J", new[] { "[B", "Z", "[[I" }, "J")]
    public void Signatures_parse(string sig, string[] parameters, string ret)
    {
        Assert.True(JniSignature.TryParse(sig, out var ps, out var r));
        Assert.Equal(parameters, ps);
        Assert.Equal(ret, r);
    }

    /// <summary>
    /// Among the broken rules: "(V)V" uses void as a parameter, "(L;)V" has no class name,
    /// "(Ljava/lang/String)V" lacks the semicolon, "(I)VV" has text after the return type, and
    /// "(Q)V" uses an unknown type letter.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("V")]
    [InlineData("(I")]
    [InlineData("(V)V")]
    [InlineData("(L;)V")]
    [InlineData("(Ljava/lang/String)V")]
    [InlineData("(I)VV")]
    [InlineData("(Q)V")]
    public void Malformed_signatures_are_refused(string sig) => Assert.False(JniSignature.TryParse(sig, out _, out _));
}
