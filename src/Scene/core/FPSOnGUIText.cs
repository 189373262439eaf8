/*
 * Counts frames and, once at least 0.05 s of real time has passed, turns the count into a frame
 * rate and a mean frame interval in seconds, which the GUI pass draws until the next window
 * closes.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Globalization;

namespace CarModel;

/// <summary>Diagnostic readout: frame rate and mean frame interval over short windows of real time.</summary>
public sealed class FPSOnGUIText : Behaviour
{
    public float m_lastUpdateShowTime;
    public readonly float m_updateTime = 0.05f;
    public int m_frames;
    public float m_frameDeltaTime;
    public float m_FPS;
    public Rect m_fps;
    public Rect m_dtime;
    public GuiStyle m_style = new();

    protected override void OnStart()
    {
        m_lastUpdateShowTime = Time.RealtimeSinceStartup;
        m_fps = new Rect(0, 0, 100, 100);
        m_dtime = new Rect(0, 100, 100, 100);
        m_style.FontSize = 100;
        m_style.TextColor = new Color(1f, 0f, 0f, 1f);
    }

    protected override void OnUpdate()
    {
        m_frames++;
        float now = Time.RealtimeSinceStartup;
        float elapsed = now - m_lastUpdateShowTime;
        // Until the window is full the count grows and the old figures stay. Three frames over
        // 0.06 s give 50 FPS and an interval of 0.02 s; one frame longer than the window is
        // published alone.
        if (elapsed < m_updateTime) return;
        m_FPS = m_frames / elapsed;
        m_frameDeltaTime = elapsed / m_frames;
        m_frames = 0;
        m_lastUpdateShowTime = now;
    }

    protected override bool HasGui => true;

    protected override void OnGui(IGui gui)
    {
        gui.Label(m_fps, "FPS: " + m_FPS.ToString(CultureInfo.InvariantCulture), m_style);
        gui.Label(m_dtime, "间隔: " + m_frameDeltaTime.ToString(CultureInfo.InvariantCulture), m_style);
    }
}
