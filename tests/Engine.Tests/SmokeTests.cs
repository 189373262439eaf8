namespace Engine.Tests; public class SmokeTests { [Fact] public void WorldSteps() { var w = new Engine.World(); w.Step(1f/30); Assert.Equal(1, w.Time.FrameCount); } }
