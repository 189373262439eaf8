/*
 * Names the numeric codes for the car's parts and states; Door casts ECarIdx to an int for its tap
 * report to the host, so those values must keep their numbers.
 */
namespace CarModel;

public enum ECarIdx { LeftFront = 0, RightFront = 1, LeftRear = 2, RightRear = 3 }

public enum ECarWarning { HighWaterTemperature = 0, Handbrake = 1, LowVoltage = 2, SeatBelt = 3, EngineFailure = 4, LowOilLevel = 5, CleaningFluid = 6 }

public enum ECarDoorState { Close = 0, Open = 1, NotLock = 2 }

public enum ECarWindow { Up = 0, Down = 1 }

public enum EBeamLight { None = 0, LowBeam = 1, HighBeam = 2 }

public enum ETurnSignal { None = 0, LeftTurnSignal = 1, RightTurnSignal = 2, DoubleFlashLight = 3 }

public enum ECarLightEnum { BrakeLight = 0, FogLight = 1 }

public enum EMouseEnum { Ready = 0, Pause = 1 }
