/*
 * Holds a parsed vehicle definition as plain data: settings that apply to the whole file sit
 * directly on the document, and the records of each section sit in a module. The root module and
 * the named modules have the same type, so code that reads one can read the other. Nothing here
 * validates, resolves node references or takes a lock; sharing between threads rests on nobody
 * writing to the public fields and lists once parsing is done.
 */
namespace Varnok.Game.Def.Model;

/// <summary>
/// One parsed vehicle file. Written by one parser and only read afterwards, so any number of actors and threads
/// may share it.
/// </summary>
public sealed class Document
{
    /// <summary>
    /// Only the root module gets this name here. That module has its own field and is not entered
    /// in user_modules, so code that has to visit all records must go through both.
    /// </summary>
    public const string ROOT_MODULE_NAME = "_Root_";

    /// <summary>
    /// These flags start as false and have no third state, so a reader cannot tell a setting that
    /// was left out from one that is off.
    /// </summary>
    public bool hide_in_chooser;
    public bool enable_advanced_deformation;
    public bool slidenode_connect_instantly;
    public bool rollon;
    public bool forward_commands;
    public bool import_commands;
    public bool lockgroup_default_nolock;
    public bool rescuer;
    public bool disable_default_sounds;
    public bool disable_damage_model;
    public bool smooth_wheel_spin;
    public bool vehicle_speed_upshift;
    public bool wheel_pose_off;
    public bool tc_drive_only;
    public bool crush_set_all;
    public bool paint_vq_mask;

    /// <summary>The first line that is neither blank nor a comment.</summary>
    public string name = "";
    /// <summary>
    /// Stays 0 until the parser sets it, so 0 may also mean that no version was given.
    /// </summary>
    public int file_format_version;

    /// <summary>Everything outside <c>section</c> ... <c>end_section</c>.</summary>
    public readonly Module root_module = new(ROOT_MODULE_NAME);

    /// <summary>The named modules by exact name, in order of first appearance.</summary>
    public readonly OrderedDictionary<string, Module> user_modules = [];

    /// <summary>The records of one module: a list per section, each in file order.</summary>
    public sealed class Module(string name)
    {
        /// <summary>
        /// Nothing ties this to the key in user_modules; whoever adds a module must use the same
        /// string for both.
        /// </summary>
        public readonly string name = name;

        /// <summary>
        /// Every list exists from the start, so a reader needs no null check, and an empty one
        /// means no records. File order holds only within a list: a beam, a shock and another beam
        /// end up as two beams and one shock, and the lists alone no longer show that the shock
        /// stood between them.
        /// </summary>
        public readonly List<AntiLockBrakes> antilockbrakes = [];
        public readonly List<Axle> axles = [];
        public readonly List<Beam> beams = [];
        public readonly List<Brakes> brakes = [];
        public readonly List<Camera> cameras = [];
        public readonly List<Cinecam> cinecam = [];
        public readonly List<CinecamView> cinecam_view = [];
        public readonly List<ExtcamScale> extcam_scale = [];
        public readonly List<SteerTrim> steer_trim = [];
        public readonly List<CollisionBox> collisionboxes = [];
        public readonly List<Command2> commands2 = [];
        public readonly List<CruiseControl> cruisecontrol = [];
        public readonly List<NodeRef> contacters = [];
        /// <summary>
        /// A list like the others, though a vehicle may need just one engine: this class sets no
        /// limit, so the reader has to decide what several records or none mean.
        /// </summary>
        public readonly List<Engine> engine = [];
        public readonly List<Engoption> engoption = [];
        public readonly List<Fusedrag> fusedrag = [];
        public readonly List<NodeRef> fixes = [];
        public readonly List<Flexbody> flexbodies = [];
        public readonly List<FlexBodyWheel> flexbodywheels = [];
        public readonly List<Globals> globals = [];
        public readonly List<Hydro> hydros = [];
        /// <summary>
        /// These records name axles by number, not by reference, so reordering or dropping axles
        /// changes what they point to.
        /// </summary>
        public readonly List<InterAxle> interaxles = [];
        public readonly List<ManagedMaterial> managedmaterials = [];
        public readonly List<MeshWheel> meshwheels = [];
        public readonly List<MeshWheel2> meshwheels2 = [];
        public readonly List<Screwprop> screwprops = [];
        public readonly List<SoundSource> soundsources = [];
        public readonly List<SoundSource2> soundsources2 = [];
        public readonly List<Flare2> flares2 = [];
        public readonly List<Flare3> flares3 = [];
        public readonly List<FlaregroupNoImport> flaregroups_no_import = [];
        public readonly List<MaterialFlareBinding> materialflarebindings = [];
        public readonly List<Minimass> minimass = [];
        public readonly List<Node> nodes = [];
        public readonly List<Prop> props = [];
        public readonly List<RimOption> rim_options = [];
        public readonly List<RailGroup> railgroups = [];
        public readonly List<Shock> shocks = [];
        public readonly List<Shock2> shocks2 = [];
        public readonly List<Shock3> shocks3 = [];
        public readonly List<CollisionRange> set_collision_range = [];
        public readonly List<SlideNode> slidenodes = [];
        public readonly List<SpeedLimiter> speedlimiter = [];
        public readonly List<string> submesh_groundmodel = [];
        public readonly List<Submesh> submeshes = [];
        public readonly List<TorqueCurveDef> torquecurve = [];
        public readonly List<TractionControl> tractioncontrol = [];
        public readonly List<TransferCase> transfercase = [];
        public readonly List<Trigger> triggers = [];
        public readonly List<WheelDetacher> wheeldetachers = [];
        public readonly List<Wheel> wheels = [];
        public readonly List<Wheel2> wheels2 = [];
    }
}
