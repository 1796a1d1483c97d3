-- The hero's script component: its contacts reach Global.GameManager, and its frame steps drive the run.
function Update()
    Run.Update()
end

function FixedUpdate()
    Run.FixedUpdate()
end
