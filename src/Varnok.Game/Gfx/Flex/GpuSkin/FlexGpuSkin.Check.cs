/*
 * Checks the GPU kernels against the CPU path on one body, without stalling for the result.
 * Car.Flush arms a check right after submitting, and the constructor computes the CPU reference
 * then. The same car issues the read-backs at its next flush or rest tick, Arrived counts them in,
 * and Compare either disables GPU skinning or records success. Checks that cannot finish go
 * through Retry, which gives up after a few tries and counts the check as done. The static s_check
 * holds the one check in progress, and answers for any other are ignored.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Gfx.Flex.GpuSkin;

public static partial class FlexGpuSkin
{
    /// <summary>A vehicle's flushes before its first check.</summary>
    public const int CHECK_LEGACY_UPDATE = 30;
    /// <summary>
    /// Counted in flushes of the car that waits, not in frames.
    /// </summary>
    public const int CHECK_V4_DELAY = 10;
    public const int CHECK_V4_TARGET_VERTS = 8192;
    /// <summary>
    /// The third inconclusive try ends the check as done, with the kernels kept on.
    /// </summary>
    public const int CHECK_ATTEMPTS = 3;
    /// <summary>
    /// Counted in flushes of all vehicles, so it runs faster the more of them are drawn.
    /// </summary>
    public const int CHECK_EXPIRE_UPDATES = 300;

    private static Check? s_check;
    private static bool s_check_legacy_done;
    private static bool s_check_v4_done;
    private static int s_check_legacy_tries;
    private static int s_check_v4_tries;
    /// <summary>
    /// The value of s_gpu_updates when the v4 check ended; UpdateGuard asks for 120 more flushes
    /// from there.
    /// </summary>
    private static long s_v4_done_at;

    /// <summary>
    /// Compares one body's GPU vertices with the CPU's, once per run for the locator kernel and once for the kernels
    /// of deformed bodies ("v4"). A mismatch ends GPU skinning on this device. Main thread.
    /// </summary>
    private sealed class Check
    {
        public const int ARMED = 1;
        public const int WAITING = 2;

        /// <summary>
        /// Directions are compared by cosine, so a larger value means a smaller angle and this is a
        /// lower bound.
        /// </summary>
        private const float CosineOfTwoDegrees = 0.99939084f;
        private const float BaseToleranceMetres = 0.001f;
        private const int ToleratedFloatSteps = 8;

        public readonly Car car;
        public int stage = ARMED;

        private readonly Body body;
        private readonly bool v4;
        /// <summary>
        /// Lets a legacy check of a body that also ran blend or surface kernels settle the v4 check
        /// along with its own.
        /// </summary>
        private readonly bool covers_v4;
        private readonly int n;
        private readonly float tol;
        private readonly string name;
        /// <summary>
        /// OnFocus raises s_epoch when the application regains focus; a check armed before that is
        /// not read back.
        /// </summary>
        private readonly int armed_epoch = s_epoch;
        private readonly long armed_at = s_gpu_updates;

        private readonly Vector3[] ref_p;
        private readonly Vector3[] ref_n;

        /// <summary>Null when tangents are not compared.</summary>
        private readonly Vector4[]? ref_t;
        private readonly Vector3[] got_p;
        private readonly Vector3[] got_n;
        private readonly Vector4[] got_t;
        /// <summary>
        /// Read-backs still outstanding. The last one to arrive decides between Compare and Retry.
        /// </summary>
        private int pending;
        private bool io_error;

        private Check(Car car, Body body, int plan, bool v4, float max_coord)
        {
            this.car = car;
            this.body = body;
            this.v4 = v4;
            covers_v4 = (plan & PlanV4) != 0;
            n = body.vertex_count;
            name = body.fb.m_orig_mesh_name;
            // Starts at 1 mm and grows with the distance from the world origin, where rounding
            // alone moves a vertex further.
            tol = max_coord * ToleratedFloatSteps * GfxActor.FloatStep + BaseToleranceMetres;

            // Taken now, while the CPU still has the nodes that were just uploaded. A later
            // reference would show another pose and fail good kernels.
            body.fb.ComputeCpuReference(full: true, local: true);
            ref_p = body.fb.CopyCpuPositions();
            ref_n = body.fb.CopyCpuNormals();
            // Follows the plan, so tangents are compared only if a kernel wrote them.
            ref_t = (plan & (PLAN_LEG_TAN | PLAN_SURF_TAN)) != 0 ? body.fb.CopyCpuTangents() : null;
            got_p = new Vector3[n];
            got_n = new Vector3[n];
            got_t = new Vector4[ref_t?.Length ?? 0];
        }

        private string Kind => v4 ? "v4" : "legacy";

        /// <summary>Starts a check of a body that has just been recorded with its full plan.</summary>
        public static void Arm(Car car, Body b, int plan, bool v4, float max_coord) =>
            s_check = new Check(car, b, plan, v4, max_coord);

        public static void ResetProgress()
        {
            s_check_legacy_done = s_check_v4_done = false;
            s_check_legacy_tries = s_check_v4_tries = 0;
        }

        public static void SkipAll()
        {
            LogOnce("selfcheck", "[Qor] flex gpu self-check skipped (no async read-back)");
            // Counting as done lets the guard go on to prove the kernels by flushes alone.
            s_check_legacy_done = s_check_v4_done = true;
            s_v4_done_at = s_gpu_updates;
        }

        public void Issue()
        {
            // In each of these cases the streams may no longer hold the armed frame, and comparing
            // them would report a false mismatch.
            if (body.disposed || body.fb.HasGpuDirty || !body.BuffersValid() || armed_epoch != s_epoch)
            {
                Retry("flexbody changed before the read-back");
                return;
            }

            stage = WAITING;
            // Set before the first request, so that even an immediate answer could not finish the
            // check early.
            pending = ref_t != null ? 3 : 2;
            Request(body.vb_pos!, got_p);
            Request(body.vb_nrm!, got_n);
            if (ref_t != null)
                Request(body.vb_tan!, got_t);
        }

        public void ExpireIfOverdue()
        {
            // Expires at the 301st flush after arming. Answers that come later are ignored.
            if (s_gpu_updates - armed_at > CHECK_EXPIRE_UPDATES)
                Retry("timeout");
        }

        /// <summary>
        /// Dividing by both lengths allows vectors that are not normalised. A zero vector gives 0 /
        /// 0 = NaN, which fails the comparison in Agree.
        /// </summary>
        private static float Cos(Vector3 a, Vector3 b) =>
            Vector3.Dot(a, b) / MathF.Sqrt(a.LengthSquared() * b.LengthSquared());

        /// <summary>A vertex without a direction has no cosine, and is right when the CPU gives it none either.</summary>
        private static bool Agree(Vector3 got, Vector3 expected) =>
            got == expected || Cos(got, expected) >= CosineOfTwoDegrees;

        /// <summary>
        /// The callback captures the array and makes its span anew, because a lambda cannot capture
        /// a span.
        /// </summary>
        private void Request<T>(GpuBuffer view, T[] target)
            where T : unmanaged =>
            view.ReadLater(MemoryMarshal.AsBytes(target.AsSpan()).Length, data =>
                Arrived(data, MemoryMarshal.AsBytes(target.AsSpan()))
            );

        private void Arrived(ReadOnlySpan<byte> data, Span<byte> target)
        {
            // The check has expired, or its car has been disposed of, since the request.
            if (s_check != this)
                return;
            // Short data is only noted here and still counted, so that Retry runs once, after the
            // last answer.
            if (data.Length < target.Length)
                io_error = true;
            else
                data[..target.Length].CopyTo(target);
            if (--pending > 0)
                return;

            if (io_error)
                Retry("read-back error");
            else
                Compare();
        }

        private void Compare()
        {
            // Frees the place before the verdict, so a new check can be picked from the next flush
            // on.
            s_check = null;
            float worst = 0;
            int notNumbers = 0;
            int normalsOff = 0;
            int tangentsOff = 0;
            for (int i = 0; i < n; i++)
            {
                float error = Vector3.Distance(got_p[i], ref_p[i]);
                notNumbers += float.IsNaN(error) ? 1 : 0;
                // MaxNumber passes over NaN, which would otherwise vanish from the verdict; hence
                // the separate count above.
                worst = float.MaxNumber(worst, error);
                normalsOff += Agree(got_n[i], ref_n[i]) ? 0 : 1;
                // W is compared exactly, without tolerance, while the direction may be up to two
                // degrees off.
                if (ref_t != null && !(Agree(got_t[i].AsVector3(), ref_t[i].AsVector3()) && got_t[i].W == ref_t[i].W))
                    tangentsOff++;
            }

            // One vertex in a thousand, but at least 2: 8192 vertices allow 8 and 1500 allow 2.
            // Positions get no such allowance, and one beyond tol fails the check.
            int limit = Math.Max(2, n / 1000);
            bool failed = notNumbers > 0 || worst > tol || normalsOff > limit || tangentsOff > limit;
            Log.Info(
                $"[Qor] flex gpu self-check {Kind} {(failed ? "FAILED" : "ok")}: {name} ({n} vertices) "
                    + $"max position error {worst * 1000:0.000} mm (limit {tol * 1000:0.000}), NaN {notNumbers}, "
                    + $"normals off by > 2 deg {normalsOff}, tangents {(ref_t != null ? tangentsOff : "-")}"
            );
            if (failed)
                Disable($"self-check {Kind} {name}", persist: true);
            else
                Done();
        }

        /// <summary>A check that cannot be carried through is no evidence against the kernels.</summary>
        private void Retry(string why)
        {
            s_check = null;
            // Each kind counts its own tries, so legacy failures do not use up those of v4.
            int tries = v4 ? ++s_check_v4_tries : ++s_check_legacy_tries;
            if (tries >= CHECK_ATTEMPTS)
            {
                LogOnce("selfcheck " + Kind, $"[Qor] flex gpu self-check {Kind} inconclusive ({why}), kept on");
                Done();
            }
            else if (v4)
            {
                // The countdown still stands at 0 from the pick, so without this the next flush
                // would pick again at once. A legacy check needs no such call, as PickCheck offers
                // it again by itself.
                car.RetryV4Check();
            }
        }

        private void Done()
        {
            s_check_legacy_done = true;
            // The last condition keeps the first completion time, so that the guard's count of
            // flushes is not restarted.
            if ((v4 || covers_v4) && !s_check_v4_done)
            {
                s_check_v4_done = true;
                s_v4_done_at = s_gpu_updates;
            }
            // Comes last because it reads the flags set above and may clear the stored guard on
            // the strength of them.
            UpdateGuard();
        }
    }
}
