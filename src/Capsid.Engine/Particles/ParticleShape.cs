namespace Capsid.Engine;

public enum ParticleShape { Circle, Square }

/// <summary>What an emitter does once it has played and its last particle died.</summary>
public enum ParticleStopAction { None, Deactivate }
