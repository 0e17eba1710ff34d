/*
 * Tests steering by tilting the device, with simulated motion sensors. A test connects sensors,
 * switches tilt on, reports gravity vectors and reads the steering, a value from -1 to 1. Reading
 * also does the upkeep: it smooths the signal, replaces a sensor that is gone or dead and enables
 * its successor. A sensor drops reports while it is disabled, so tilt has to be on before a report
 * counts. TiltSteer is static and is reset after each test.
 */
using System.Numerics;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Input;
using Varnok.Host.Scene;

namespace Varnok.Tests.Ui.Touch;

public sealed class TiltSteerTests : IDisposable
{
    private const float Frame = 1f / 60;
    /// <summary>
    /// In degrees. Past the dead zone of 2 it leaves 25 degrees of travel, so a tilt of 20 steers
    /// (20 - 2) / 25 = 0.72, clear of the 0.5 the tests compare with.
    /// </summary>
    private const float Lock = 27;

    /// <summary>Held upright and turned clockwise by 20 degrees, in g.</summary>
    private static readonly Vector3 TurnedRight = Tilted(20);

    private readonly HeadlessHost m_host = new(Frame);

    public void Dispose()
    {
        TiltSteer.ResetStatics();
        m_host.Dispose();
    }

    /// <summary>
    /// Steering is the tilt beyond 2 degrees over the lock angle less 2: 14.5 gives 12.5 / 25 =
    /// 0.5, and -40 is clamped to -1. In the last row the lock is so close to the dead zone that
    /// the travel is taken as 1 degree instead of 0.5, giving 0.5 / 1 = 0.5 rather than full lock.
    /// </summary>
    [Theory]
    [InlineData(2, 27, 0)]
    [InlineData(27, 27, 1)]
    [InlineData(-40, 27, -1)]
    [InlineData(14.5, 27, 0.5)]
    [InlineData(2.5, 2.5, 0.5)]
    public void Tilt_has_a_dead_zone_of_two_degrees_and_reaches_full_lock_at_the_lock_angle(
        float degrees,
        float fullLock,
        float steering
    )
    {
        var accelerometer = Motion.Connect(SensorKind.Accelerometer, "accelerometer");
        TiltSteer.SetActive(true);
        accelerometer.Report(Tilted(degrees));

        Assert.Equal(steering, TiltSteer.Read(fullLock, Frame), 4);
    }

    [Fact]
    public void Tilt_takes_its_first_reading_as_it_is_and_follows_later_ones_with_its_time_constant()
    {
        var accelerometer = Motion.Connect(SensorKind.Accelerometer, "accelerometer");
        TiltSteer.SetActive(true);
        accelerometer.Report(new Vector3(0, -1, 0));
        // The first reading is taken without smoothing, so an upright device gives exactly zero at
        // once.
        Assert.Equal(0, TiltSteer.Read(Lock, 0.01f));

        accelerometer.Report(new Vector3(1, 0, 0));
        float moved = TiltSteer.Read(100, 0.01f);
        // A step of 0.01 s with a time constant of 0.06 s moves 1 - exp(-1/6) = 0.1535 of the way
        // from (0, -1) to (1, 0). The blend (0.1535, -0.8465) is tilted by about 10.3 degrees,
        // which gives (10.3 - 2) / 98, or about 0.084.
        float expected = (MathF.Atan2(0.1535f, 0.8465f) * 180 / MathF.PI - 2) / 98;
        Assert.Equal(expected, moved, 2);

        // Far too weak to tell a direction from, so the last steering is held.
        accelerometer.Report(new Vector3(0.05f, 0, 0));
        Assert.Equal(moved, TiltSteer.Read(100, 0.01f));
    }

    [Fact]
    public void Tilt_reads_nothing_while_switched_off_or_without_a_sensor()
    {
        var accelerometer = Motion.Connect(SensorKind.Accelerometer, "accelerometer");
        // Tilt was never switched on, so the sensor is left disabled and this report has no
        // effect.
        accelerometer.Report(TurnedRight);
        Assert.Equal(0, TiltSteer.Read(Lock, Frame));
        Assert.False(accelerometer.Enabled);

        Motion.Disconnect(accelerometer);
        TiltSteer.SetActive(true);
        Assert.False(TiltSteer.Available);
        Assert.Equal(0, TiltSteer.Read(Lock, Frame));
        TiltSteer.SetActive(false);
    }

    [Fact]
    public void Tilt_prefers_the_gravity_sensor_and_enables_only_the_one_in_use()
    {
        var accelerometer = Motion.Connect(SensorKind.Accelerometer, "accelerometer");
        // Connected ahead of the gravity sensor to show that it is not chosen in its place.
        Motion.Connect(SensorKind.Gyroscope, "gyroscope");
        var gravity = Motion.Connect(SensorKind.Gravity, "gravity");

        TiltSteer.SetActive(true);
        Assert.Same(gravity, TiltSteer.BestSensor());
        Assert.Equal((true, false), (gravity.Enabled, accelerometer.Enabled));

        TiltSteer.SetActive(false);
        Assert.False(gravity.Enabled);
    }

    [Fact]
    public void A_removed_sensor_is_replaced_at_the_next_read_and_one_that_arrives_later_is_taken_up()
    {
        var accelerometer = Motion.Connect(SensorKind.Accelerometer, "accelerometer");
        var gravity = Motion.Connect(SensorKind.Gravity, "gravity");
        TiltSteer.SetActive(true);
        gravity.Report(TurnedRight);
        Assert.True(TiltSteer.Read(Lock, Frame) > 0.5f);

        Motion.Disconnect(gravity);
        // This read finds the sensor gone and enables the accelerometer, which has no reading yet,
        // hence zero.
        Assert.Equal(0, TiltSteer.Read(Lock, Frame));
        Assert.True(accelerometer.Enabled);
        accelerometer.Report(Tilted(-20));
        // Smoothing starts afresh with the new sensor. Blended with the old tilt to the right, one
        // frame could not have brought the steering this far left.
        Assert.True(TiltSteer.Read(Lock, Frame) < -0.5f);

        Motion.Disconnect(accelerometer);
        Assert.Equal(0, TiltSteer.Read(Lock, Frame));
        var plugged = Motion.Connect(SensorKind.Accelerometer, "another accelerometer");
        // The read that takes up the new sensor still returns zero, but leaves it enabled for
        // later reports.
        Assert.Equal(0, TiltSteer.Read(Lock, Frame));
        Assert.True(plugged.Enabled);
    }

    [Fact]
    public void A_gravity_sensor_stuck_at_zero_gives_way_to_the_accelerometer_until_tilt_is_switched_on_again()
    {
        var accelerometer = Motion.Connect(SensorKind.Accelerometer, "accelerometer");
        var gravity = Motion.Connect(SensorKind.Gravity, "gravity");
        TiltSteer.SetActive(true);
        gravity.Report(TurnedRight);
        float last = TiltSteer.Read(Lock, Frame);
        Assert.True(last > 0.5f);

        gravity.Report(Vector3.Zero);
        // An eighth of a second is exact in binary, so the summed time has no rounding error when
        // compared with the limit.
        const float Step = 0.125f;
        // Up to and including the time limit the last steering is held; only the read after it
        // gives the sensor up and returns zero.
        for (float held = Step; held <= TiltSteer.DEAD_SENSOR_TIME; held += Step)
            Assert.Equal(last, TiltSteer.Read(Lock, Step));
        Assert.Equal(0, TiltSteer.Read(Lock, Step));
        Assert.Equal((false, true), (gravity.Enabled, accelerometer.Enabled));

        accelerometer.Report(Tilted(-20));
        Assert.True(TiltSteer.Read(Lock, Step) < -0.5f);

        // Switching off and on forgets that the gravity sensor was given up, so it gets another
        // chance.
        TiltSteer.SetActive(false);
        TiltSteer.SetActive(true);
        Assert.Equal((true, false), (gravity.Enabled, accelerometer.Enabled));
    }

    [Fact]
    public void A_sensor_reads_only_while_enabled_and_starts_from_nothing()
    {
        var sensor = Motion.Connect(SensorKind.Accelerometer, "accelerometer");
        // Reported while disabled, so it is lost and the sensor starts at zero once enabled.
        sensor.Report(TurnedRight);
        sensor.Enable();
        Assert.Equal(Vector3.Zero, sensor.Reading);

        sensor.Report(TurnedRight);
        Assert.Equal(TurnedRight, sensor.Reading);
        sensor.Disable();
        Assert.Equal(Vector3.Zero, sensor.Reading);

        Motion.Disconnect(sensor);
        // A disconnected sensor cannot be enabled again.
        sensor.Enable();
        Assert.False(sensor.Enabled || Motion.Sensors.Contains(sensor));
    }

    /// <summary>Gravity in the screen's frame with the device upright and turned clockwise by the angle.</summary>
    private static Vector3 Tilted(float degrees)
    {
        // Upright gives (0, -1, 0) and a quarter turn clockwise (1, 0, 0). The length stays at 1
        // g, so only the direction carries the tilt.
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180);
        return new Vector3(sin, -cos, 0);
    }
}
