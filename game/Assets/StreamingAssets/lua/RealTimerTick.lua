-- Behaviour of the RealTimer object: advances the real-time timers once a frame.
local Time = host.Engine.Time

function Update()
    RealTimer.Tick(Time.unscaledDeltaTime)
end
